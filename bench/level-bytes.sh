#!/usr/bin/env bash
# Makes levels with --generate-level from a Debug and a Release build of the game and compares the files
# byte for byte: the same seed and difficulty must give the same level whatever the build.
#   bench/level-bytes.sh            (SEEDS="1 2 3" DIFFICULTIES="0.2 0.5" to choose)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
seeds=${SEEDS:-"1 7 42 1000 20270103"}
difficulties=${DIFFICULTIES:-"0.1 0.35 0.6 0.85"}
for config in Debug Release; do
  dotnet build -c "$config" "$root/src/Strapdown.Desktop" -v q -nologo > /dev/null
done
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
same=0
differ=0
echo "load average at the start: $(cut -d' ' -f1-3 /proc/loadavg)"
for seed in $seeds; do
  for d in $difficulties; do
    for config in Debug Release; do
      dotnet "$root/src/Strapdown.Desktop/bin/$config/net10.0/Strapdown.dll" --generate-level "$seed" --difficulty "$d" \
        --out "$out/$config-$seed-$d.json" > "$out/$config-$seed-$d.log" 2>&1 \
        || { echo "seed $seed at $d: the $config build made no level:"; cat "$out/$config-$seed-$d.log"; exit 1; }
    done
    if cmp -s "$out/Debug-$seed-$d.json" "$out/Release-$seed-$d.json"; then
      same=$((same + 1))
      echo "seed $seed at $d: same bytes, sha256 $(sha256sum < "$out/Release-$seed-$d.json" | cut -c1-16)"
    else
      differ=$((differ + 1))
      echo "seed $seed at $d: DIFFERENT"
      diff "$out/Debug-$seed-$d.json" "$out/Release-$seed-$d.json" | head -20 || true
    fi
  done
done
echo "load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
echo "$same of $((same + differ)) levels the same in Debug and Release"
[ "$differ" -eq 0 ]
