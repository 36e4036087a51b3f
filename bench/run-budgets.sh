#!/usr/bin/env bash
# Runs the game's run-report measurements for the budgets in bench/README.md and prints each figure beside
# its budget. Not part of CI. Usage: bench/run-budgets.sh [--with-benchmarks]
#   --with-benchmarks  also runs every BenchmarkDotNet benchmark with --job short (some ten minutes).
# Window figures need xvfb-run; without it they are skipped. Reads the reports with python3.
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet build -c Release src/Claywheel -v quiet -nologo >/dev/null
game=(dotnet src/Claywheel/bin/Release/net10.0/Claywheel.dll)
# Start-up is measured on the player's download: published, self-contained and precompiled.
dotnet publish src/Claywheel -c Release -r linux-x64 -o "$work/published" -v quiet -nologo >/dev/null
published=("$work/published/Claywheel")
screen=(xvfb-run -a -s "-screen 0 1200x2000x24")

show() {
    # show REPORT LABEL: the figures of one report.
    python3 - "$1" "$2" <<'EOF'
import json, sys
r = json.load(open(sys.argv[1]))
c = r["carvingFrameMs"]
print(f"{sys.argv[2]}: carving frames {r['carvingFrames']}, median {c['median']} ms, p99 {c['p99']} ms; "
      f"allocatedBytesPerFrame {r['allocatedBytesPerFrame']} (overall {r['allocatedBytesPerFrameOverall']}); "
      f"startupMs {r['startupMs']}; peakWorkingSetMB {r['peakWorkingSetMB']}")
EOF
}

echo "Load average: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores (times are only meaningful on a quiet machine)."

"${game[@]}" --headless --autoplay --levels 20 --report "$work/headless.json" --data-dir "$work/h" >/dev/null 2>&1
show "$work/headless.json" "headless, 20 levels (budgets: median 0.05 ms, 0 B, 120 MB)"

"${published[@]}" --headless --frames 120 --data-dir "$work/s" >/dev/null 2>&1
"${published[@]}" --headless --frames 120 --report "$work/start-headless.json" --data-dir "$work/s" >/dev/null 2>&1
show "$work/start-headless.json" "headless start-up, warm (budget 1000 ms)"

if command -v xvfb-run >/dev/null 2>&1; then
    for size in "540 960" "1080 1920"; do
        set -- $size
        "${screen[@]}" "${game[@]}" --autoplay --start-level 6 --levels 1 --uncapped --width "$1" --height "$2" \
            --report "$work/window-$1.json" --data-dir "$work/w$1" >/dev/null 2>&1
    done
    show "$work/window-540.json" "window 540 x 960 (budgets: median 8 ms, p99 16 ms, 200 MB)"
    show "$work/window-1080.json" "window 1080 x 1920 (budget: median 16 ms)"
    "${screen[@]}" "${published[@]}" --frames 120 --data-dir "$work/ws" >/dev/null 2>&1
    "${screen[@]}" "${published[@]}" --frames 120 --report "$work/start-window.json" --data-dir "$work/ws" >/dev/null 2>&1
    show "$work/start-window.json" "window start-up, warm (budget 1000 ms)"
else
    echo "No xvfb-run: the window figures are skipped."
fi

if [ "${1:-}" = "--with-benchmarks" ]; then
    dotnet run -c Release --project bench/Claywheel.Bench -- --filter '*' --job short
fi
