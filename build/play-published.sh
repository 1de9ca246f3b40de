#!/usr/bin/env bash
# Plays one online match the way players would: the published relay and two published headless
# games from artifacts/ (build/publish.sh --only linux-x64), with no .NET on PATH.
# Usage: build/play-published.sh [ARTIFACTS_DIR [PORT]]   (PORT: the relay's, else a free one)
set -euo pipefail
cd "$(dirname "$0")/.."

art="${1:-artifacts}"
game="$art/slapduel-linux-x64/slapduel"
relay="$art/slapduel-relay-linux-x64/SlapDuel.Relay"
for f in "$game" "$relay"; do
    [ -x "$f" ] || { echo "play-published.sh: $f is missing; run build/publish.sh --only linux-x64 first" >&2; exit 2; }
done

work="$(mktemp -d)"
pids=()
finish() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    rm -rf "$work"
}
trap finish EXIT

# Nothing of the SDK's: a bare PATH and no DOTNET_ variables. env runs the program in its own
# place (same process id), so what is started in the background can be stopped by its id.
bare=(env -i PATH=/usr/bin:/bin HOME="$work")

answers() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }
if [ -n "${2:-}" ]; then
    port="$2"
    ! answers "$port" || { echo "play-published.sh: something already answers on port $port" >&2; exit 2; }
else
    port=$((20000 + RANDOM % 20000))
    while answers "$port"; do port=$((port + 1)); done
fi
server="http://127.0.0.1:$port"

version="$("${bare[@]}" "$game" --version)"
echo "game: $version"
[[ "$version" =~ ^slapduel\ [0-9]+\.[0-9]+\.[0-9]+ ]] || { echo "play-published.sh: --version printed \"$version\"" >&2; exit 1; }

"${bare[@]}" "$relay" --urls "$server" > "$work/relay.log" 2>&1 &
pids+=($!)
for _ in $(seq 1 300); do answers "$port" && break; sleep 0.1; done
answers "$port" || { cat "$work/relay.log" >&2; echo "play-published.sh: the relay did not open $server" >&2; exit 1; }
echo "relay at $server"

# Strong fighters keep the match to a few slaps.
for name in a b; do
    mkdir -p "$work/$name"
    echo '{ "version": 1, "ints": { "MaxPower": 200, "Health": 120 }, "strings": {} }' > "$work/$name/settings.json"
done
seed=1
players=()
for name in a b; do
    "${bare[@]}" timeout 180 "$game" --headless --autoplay 1 --online random --server "$server" --seed "$seed" --data-dir "$work/$name" > "$work/$name.out" 2>&1 &
    players+=($!)
    pids+=($!)
    seed=$((seed + 7919))
done
status=0
for i in 0 1; do wait "${players[$i]}" || status=$?; done

for name in a b; do
    echo "--- $name"
    cat "$work/$name.out"
done
lines="$(cat "$work/a.out" "$work/b.out" | grep -E '^match 1: level 1, (won|lost), [0-9]+ slaps' || true)"
won="$(grep -c ', won,' <<< "$lines" || true)"
lost="$(grep -c ', lost,' <<< "$lines" || true)"
if [ "$status" -ne 0 ] || [ "$won" -ne 1 ] || [ "$lost" -ne 1 ]; then
    echo "--- relay"
    tail -50 "$work/relay.log"
    echo "play-published.sh: the published games did not play their match to one winner (exit $status, $won won, $lost lost)" >&2
    exit 1
fi
echo "one online match played between two published games through the published relay"

# And the window, where a display can be had: the first arena frame, timed.
if command -v xvfb-run > /dev/null 2>&1; then
    "${bare[@]}" xvfb-run -a -s "-screen 0 1280x720x24" "$game" --start-time --windowed --data-dir "$work/window" --server "$server"
fi
