#!/usr/bin/env bash
# Soak: seeded built-in player runs over all fifteen levels, several at a time.
#   bench/soak.sh [RUNS] [JOBS] [FIRST_SEED]      (defaults: 1000 runs, one job per core, seed 1)
# A run fails when the program exits with an error, its output or log carries an exception or an error line, or the
# scene's object, body and task counts after a level has gone differ from those before the first (the "counts:"
# lines of --counts). Every tenth seed also times level 15 alone; the report gives the worst and the 99th-percentile
# frame of those runs. Results go to bench/soak-out/ (one folder per run, kept only for failures).
set -u
runs=${1:-1000}
jobs=${2:-$(nproc)}
first=${3:-1}
here=$(cd "$(dirname "$0")/.." && pwd)
out="$here/bench/soak-out"
mkdir -p "$out"
dotnet build "$here/src/Cleave" -c Release -v q -nologo >/dev/null || exit 1
program="$here/src/Cleave/bin/Release/net10.0/Cleave.dll"

one() {
    local seed=$1 dir="$out/run-$1"
    mkdir -p "$dir"
    timeout 1800 dotnet "$program" --headless --autoplay --levels 1-15 --seed "$seed" --counts >"$dir/out.txt" 2>"$dir/err.txt"
    local code=$?
    if [ "$code" -ne 0 ]; then echo "seed $seed: exit code $code" >"$dir/fault.txt"; fi
    if grep -qE 'Exception|\[Error\]' "$dir/out.txt" "$dir/err.txt"; then echo "seed $seed: exception or error line" >>"$dir/fault.txt"; fi
    if [ "$(grep '^counts:' "$dir/out.txt" | sort -u | wc -l)" -gt 1 ]; then echo "seed $seed: counts changed" >>"$dir/fault.txt"; fi
    if [ $((seed % 10)) -eq 0 ]; then
        dotnet "$program" --headless --autoplay --levels 15 --seed "$seed" 2>/dev/null | grep '^frames' >"$dir/level15.txt"
    fi
    if [ -f "$dir/fault.txt" ]; then cat "$dir/fault.txt"; else
        { grep -c ': win ' "$dir/out.txt"; grep -c ': lose ' "$dir/out.txt"; cat "$dir/level15.txt" 2>/dev/null; } | paste -sd' ' >"$out/ok-$seed.txt"
        rm -rf "$dir"
    fi
}
export -f one
export out program
seq "$first" $((first + runs - 1)) | xargs -P "$jobs" -I{} bash -c 'one {}'

ok=$(ls "$out"/ok-*.txt 2>/dev/null | wc -l)
failed=$(ls -d "$out"/run-* 2>/dev/null | wc -l)
losses=$(cat "$out"/ok-*.txt 2>/dev/null | awk '{s += $2} END {print s + 0}')
echo "runs: $ok passed, $failed failed; levels lost on the way (and replayed): $losses"
grep -h 'frames' "$out"/ok-*.txt 2>/dev/null | sed -E 's/.*p99 ([0-9]+) us, worst ([0-9]+) us.*/\1 \2/' |
    awk 'NF == 2 { if ($2 > w) w = $2; if ($1 > p) p = $1; n++ } END { if (n) printf "level 15 alone, %d runs: worst frame %.1f ms, worst p99 %.1f ms\n", n, w / 1000, p / 1000 }'
