#!/usr/bin/env bash
# Makes the players' downloads: self-contained folders of the game for Linux and Windows (x64), each with
# the runtime, the native libraries and the content, precompiled for a quick start. The Linux one also has
# a desktop entry, its icon and install-desktop-entry.sh. Usage: tools/publish.sh [output folder]
# (default: artifacts/ in the repository); the folders are OUTPUT/claywheel-linux-x64 and OUTPUT/claywheel-win-x64.
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
output="$(realpath -m "${1:-artifacts}")"

for rid in linux-x64 win-x64; do
    folder="$output/claywheel-$rid"
    rm -rf "$folder"
    dotnet publish src/Claywheel -c Release -r "$rid" -o "$folder" -nologo -v quiet
    echo "$folder"
done
