#!/usr/bin/env bash
# Makes the builds to hand out, each a folder in artifacts/ that runs without .NET installed:
#   slapduel-linux-x64, slapduel-win-x64, slapduel-osx-x64, slapduel-osx-arm64   the game
#   slapduel-relay-linux-x64                                                      the relay server
# Usage: build/publish.sh [--only RID[,RID...]] [--no-relay] [--out DIR]
#   --only linux-x64   makes only the game builds named (the relay is made unless --no-relay)
set -euo pipefail
cd "$(dirname "$0")/.."

all=(linux-x64 win-x64 osx-x64 osx-arm64)
rids=("${all[@]}")
relay=1
out=artifacts
while [ "$#" -gt 0 ]; do
    case "$1" in
        --only)
            [ "$#" -ge 2 ] || { echo "publish.sh: --only needs platforms, such as linux-x64,win-x64" >&2; exit 2; }
            IFS=',' read -r -a rids <<< "$2"
            for rid in "${rids[@]}"; do
                [[ " ${all[*]} " == *" $rid "* ]] || { echo "publish.sh: unknown platform \"$rid\" (known: ${all[*]})" >&2; exit 2; }
            done
            shift 2 ;;
        --no-relay) relay=0; shift ;;
        --out)
            [ "$#" -ge 2 ] || { echo "publish.sh: --out needs a folder" >&2; exit 2; }
            out="$2"; shift 2 ;;
        -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "publish.sh: unknown option \"$1\"" >&2; exit 2 ;;
    esac
done

mkdir -p "$out"
# Symbols go inside the assemblies, so crash reports name lines and nothing lies beside the program.
common=(-c Release -p:DebugType=embedded --nologo)

publish() { # project rid folder
    local dir="$out/$3"
    rm -rf "$dir"
    echo "publishing $1 for $2 into $dir"
    local log
    log="$(mktemp)"
    if ! dotnet publish "$1" -r "$2" "${common[@]}" -o "$dir" > "$log" 2>&1; then
        cat "$log" >&2
        rm -f "$log"
        echo "publish.sh: publishing $1 for $2 failed" >&2
        exit 1
    fi
    grep -E ": (warning|error) " "$log" || true
    rm -f "$log"
}

for rid in "${rids[@]}"; do
    publish src/Desktop "$rid" "slapduel-$rid"
done
if [ "$relay" = 1 ]; then
    publish src/Relay linux-x64 slapduel-relay-linux-x64
fi

# A game build must not carry the cluster: it plays host with the single-node relay only.
for rid in "${rids[@]}"; do
    if grep -qaE 'Orleans\.Runtime|StackExchange\.Redis' "$out/slapduel-$rid"/slapduel*; then
        echo "publish.sh: the game for $rid holds the cluster's assemblies" >&2
        exit 1
    fi
done

echo
for dir in "$out"/slapduel-*/; do
    printf '%-32s %6s MB\n' "$(basename "$dir")" "$(du -sm "$dir" | cut -f1)"
done
