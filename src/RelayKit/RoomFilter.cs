/*
 * Turns filter text into a tree once, then tells for any set of room values whether that tree
 * holds. Parse checks the text's length and hands it to a fresh Parser, which reads one token at a
 * time with Next and descends from OR through AND and NOT to single comparisons, building Node
 * objects on the way back up. A syntax error travels as a FilterException from any depth and
 * becomes Parse's error message. Matches walks the finished tree: comparisons fetch values through
 * the caller's lookup, and true, false or null for unknown passes up to the root.
 */
using System.Globalization;

namespace SlapDuel.Relay;

/// <summary>
/// A parsed lobby filter: comparisons (=, &lt;&gt;, &lt;, &gt;, &lt;=, &gt;=) of lobby-listed room
/// properties against integer or string literals, joined by AND, OR, NOT and parentheses.
/// A property the room does not list compares as unknown, so it never matches; NOT of unknown
/// stays unknown. The text is only ever read by this parser.
/// </summary>
public sealed class RoomFilter
{
    /// <summary>
    /// Comparisons, ANDs, ORs and NOTs count, parentheses do not: sixteen comparisons joined by
    /// fifteen ANDs make 31 and pass, a seventeenth makes 33 and fails. A long chain leans left
    /// without touching the depth limit, so this bound also limits how deep Eval recurses.
    /// </summary>
    private const int MaxNodes = 32;
    private const int MaxDepth = 16;

    private readonly Node _root;

    private RoomFilter(Node root) => _root = root;

    /// <summary>The filter, or null with a message that says what is wrong and where.</summary>
    public static RoomFilter? Parse(string? text, out string? error)
    {
        // Stays null only on success; each path that returns null sets a message first.
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "filter is empty";
            return null;
        }
        if (text.Length > Protocol.Limits.MaxFilterLength)
        {
            error = $"filter is longer than {Protocol.Limits.MaxFilterLength} characters";
            return null;
        }
        var parser = new Parser(text);
        try
        {
            var root = parser.ParseAll();
            return new RoomFilter(root);
        }
        catch (FilterException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>True only when the expression is true for the room; values are long or string.</summary>
    public bool Matches(Func<string, object?> lookup) => _root.Eval(lookup) == true;

    /// <summary>
    /// Eval uses three-valued logic, with null for unknown.
    /// </summary>
    private abstract class Node
    {
        public abstract bool? Eval(Func<string, object?> lookup);
    }

    private sealed class And(Node a, Node b) : Node
    {
        public override bool? Eval(Func<string, object?> lookup)
        {
            var x = a.Eval(lookup);
            if (x == false) return false;
            // An unknown left side does not settle the result, because a false right side still
            // makes the whole false. That shows under NOT: with no rank listed and level 4, NOT
            // (rank = 1 AND level = 5) is true.
            var y = b.Eval(lookup);
            if (y == false) return false;
            return x == true && y == true ? true : null;
        }
    }

    private sealed class Or(Node a, Node b) : Node
    {
        public override bool? Eval(Func<string, object?> lookup)
        {
            // Mirror of And: one true side is enough even when the other is unknown, and false
            // needs both sides false.
            var x = a.Eval(lookup);
            if (x == true) return true;
            var y = b.Eval(lookup);
            if (y == true) return true;
            return x == false && y == false ? false : null;
        }
    }

    private sealed class Not(Node a) : Node
    {
        /// <summary>
        /// The lifted ! on a bool? leaves null as null.
        /// </summary>
        public override bool? Eval(Func<string, object?> lookup) => !a.Eval(lookup);
    }

    private enum Op { Eq, Ne, Lt, Gt, Le, Ge }

    private sealed class Compare(string property, Op op, object literal) : Node
    {
        public override bool? Eval(Func<string, object?> lookup)
        {
            var value = lookup(property);
            int order;
            // Both sides must have the same type, and integers must arrive boxed as long. A listed
            // level of 5 against '5' is unknown, not unequal, so neither = nor <> matches.
            if (value is long l && literal is long r) order = l.CompareTo(r);
            else if (value is string s && literal is string t) order = string.CompareOrdinal(s, t);
            else return null;
            return op switch
            {
                Op.Eq => order == 0,
                Op.Ne => order != 0,
                Op.Lt => order < 0,
                Op.Gt => order > 0,
                Op.Le => order <= 0,
                _ => order >= 0,
            };
        }
    }

    private sealed class FilterException(string message) : Exception(message);

    private enum Tok { Ident, Int, Str, Op, LParen, RParen, And, Or, Not, End }

    /// <summary>
    /// Between calls _tok and _val describe the first token not yet consumed; each parsing method
    /// starts on its own first token and leaves the one after it. An instance serves one text, as
    /// its position and counters are never reset.
    /// </summary>
    private sealed class Parser(string text)
    {
        private int _pos;
        private Tok _tok;
        private string _val = "";
        private int _tokStart;
        private int _nodes;
        private int _depth;

        public Node ParseAll()
        {
            Next();
            var node = ParseOr();
            // ParseOr stops at the first token it cannot use, so without this check "a = 1 b = 2"
            // would pass as just "a = 1".
            if (_tok != Tok.End) throw Fail($"unexpected '{_val}'");
            return node;
        }

        /// <summary>
        /// OR binds loosest: "a = 1 OR b = 2 AND c = 3" groups as a = 1 OR (b = 2 AND c = 3).
        /// </summary>
        private Node ParseOr()
        {
            var left = ParseAnd();
            while (_tok == Tok.Or)
            {
                Next();
                left = Count(new Or(left, ParseAnd()));
            }
            return left;
        }

        private Node ParseAnd()
        {
            var left = ParseNot();
            while (_tok == Tok.And)
            {
                Next();
                left = Count(new And(left, ParseNot()));
            }
            return left;
        }

        /// <summary>
        /// NOT takes only the next term, so "NOT a = 1 AND b = 2" negates just the first
        /// comparison.
        /// </summary>
        private Node ParseNot()
        {
            if (_tok == Tok.Not)
            {
                Next();
                Enter();
                var inner = ParseNot();
                _depth--;
                return Count(new Not(inner));
            }
            return ParsePrimary();
        }

        private Node ParsePrimary()
        {
            if (_tok == Tok.LParen)
            {
                Next();
                Enter();
                var inner = ParseOr();
                // Leaving the group frees its level, so groups side by side do not add up. A throw
                // skips this, but the parser is then discarded.
                _depth--;
                if (_tok != Tok.RParen) throw Fail("expected ')'");
                Next();
                return inner;
            }
            if (_tok == Tok.Ident)
            {
                var property = _val;
                Next();
                var op = ReadOp();
                var literal = ReadLiteral();
                return Count(new Compare(property, op, literal));
            }
            if (_tok is Tok.Int or Tok.Str)
            {
                // literal first: flip the comparison
                var literal = ReadLiteral();
                var op = ReadOp();
                if (_tok != Tok.Ident) throw Fail("expected a property name");
                var property = _val;
                Next();
                return Count(new Compare(property, Flip(op), literal));
            }
            throw Fail(_tok == Tok.End ? "expression ends too early" : $"expected a comparison, found '{_val}'");
        }

        /// <summary>
        /// Nodes keep the property on the left, so "5 &lt; level" becomes level &gt; 5; = and
        /// &lt;&gt; read the same both ways.
        /// </summary>
        private static Op Flip(Op op) => op switch
        {
            Op.Lt => Op.Gt,
            Op.Gt => Op.Lt,
            Op.Le => Op.Ge,
            Op.Ge => Op.Le,
            _ => op,
        };

        private Op ReadOp()
        {
            if (_tok != Tok.Op) throw Fail(_tok == Tok.End ? "expected a comparison operator" : $"expected a comparison operator, found '{_val}'");
            var op = _val switch
            {
                "=" => Op.Eq,
                "<>" => Op.Ne,
                "<" => Op.Lt,
                ">" => Op.Gt,
                "<=" => Op.Le,
                _ => Op.Ge,
            };
            Next();
            return op;
        }

        private object ReadLiteral()
        {
            object value;
            if (_tok == Tok.Int)
            {
                // Literals are limited to the int range yet stored as long, the type Compare tests
                // for. TryParse itself fails on digits too many for a long.
                if (!long.TryParse(_val, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n is < int.MinValue or > int.MaxValue)
                {
                    throw Fail($"integer {_val} is out of range");
                }
                value = n;
            }
            else if (_tok == Tok.Str)
            {
                value = _val;
            }
            else
            {
                throw Fail(_tok == Tok.End ? "expected a value" : $"expected an integer or a quoted string, found '{_val}'");
            }
            Next();
            return value;
        }

        private Node Count(Node n)
        {
            if (++_nodes > MaxNodes) throw Fail("filter has too many terms");
            return n;
        }

        /// <summary>
        /// Counts parentheses and NOTs open at the same time, which bounds the parser's recursion;
        /// the seventeenth fails.
        /// </summary>
        private void Enter()
        {
            if (++_depth > MaxDepth) throw Fail("filter nests too deeply");
        }

        /// <summary>
        /// Positions count from one and point at the current token's start: "a = 1 AND" fails at
        /// position 10, just past its end.
        /// </summary>
        private FilterException Fail(string what) => new($"filter: {what} at position {_tokStart + 1}");

        private void Next()
        {
            while (_pos < text.Length && text[_pos] is ' ' or '\t') _pos++;
            _tokStart = _pos;
            if (_pos >= text.Length)
            {
                _tok = Tok.End;
                _val = "";
                return;
            }
            var c = text[_pos];
            if (char.IsAsciiLetter(c) || c == '_')
            {
                var start = _pos;
                while (_pos < text.Length && (char.IsAsciiLetterOrDigit(text[_pos]) || text[_pos] == '_')) _pos++;
                _val = text[start.._pos];
                if (_val.Length > Protocol.Limits.MaxPropertyKey) throw Fail($"name '{_val}' is too long");
                // Keywords match in any case, so a property called "and" cannot be named in a
                // filter; other names keep their case.
                _tok = _val.ToUpperInvariant() switch
                {
                    "AND" => Tok.And,
                    "OR" => Tok.Or,
                    "NOT" => Tok.Not,
                    _ => Tok.Ident,
                };
                return;
            }
            // A minus belongs to a number only when a digit follows directly.
            if (char.IsAsciiDigit(c) || (c == '-' && _pos + 1 < text.Length && char.IsAsciiDigit(text[_pos + 1])))
            {
                var start = _pos++;
                while (_pos < text.Length && char.IsAsciiDigit(text[_pos])) _pos++;
                // Rejects 1.5 or 5x here rather than splitting it into two tokens.
                if (_pos < text.Length && (char.IsAsciiLetter(text[_pos]) || text[_pos] is '.' or '_'))
                {
                    throw Fail("only whole numbers are allowed");
                }
                _val = text[start.._pos];
                _tok = Tok.Int;
                return;
            }
            if (c == '\'')
            {
                var sb = new System.Text.StringBuilder();
                _pos++;
                while (true)
                {
                    if (_pos >= text.Length) throw Fail("string is not closed");
                    var ch = text[_pos++];
                    if (ch == '\'')
                    {
                        // A doubled quote stands for one quote inside the string: 'it''s' reads as
                        // it's.
                        if (_pos < text.Length && text[_pos] == '\'')
                        {
                            sb.Append('\'');
                            _pos++;
                            continue;
                        }
                        break;
                    }
                    sb.Append(ch);
                }
                _val = sb.ToString();
                _tok = Tok.Str;
                return;
            }
            switch (c)
            {
                case '(':
                    _pos++;
                    _tok = Tok.LParen;
                    _val = "(";
                    return;
                case ')':
                    _pos++;
                    _tok = Tok.RParen;
                    _val = ")";
                    return;
                case '=':
                    _pos++;
                    _tok = Tok.Op;
                    _val = "=";
                    return;
                case '<' or '>':
                    _pos++;
                    // Takes the longer operator when there is one: <=, >= or <>.
                    if (_pos < text.Length && (text[_pos] == '=' || (c == '<' && text[_pos] == '>'))) _pos++;
                    _val = text[_tokStart.._pos];
                    _tok = Tok.Op;
                    return;
            }
            // "!=" and double quotes end here; inequality is written <>.
            _val = c.ToString();
            throw Fail($"character '{c}' is not allowed");
        }
    }
}
