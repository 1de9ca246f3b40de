namespace SlapDuel.Platform.Services;

/// <summary>The diagnostic log: one free-text line a call.</summary>
public interface ILog
{
    void Info(string line);
    void Error(string line);
}

/// <summary>Drops every line.</summary>
public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();
    public void Info(string line) { }
    public void Error(string line) { }
}
