#!/usr/bin/env bash
# Download benchmark: a 500-file, ~200 MB update from DevServer on loopback by the player's downloader, beside curl.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release bench/Download.Bench -v q -nologo
mkdir -p bench/results
dotnet bench/Download.Bench/bin/Release/net10.0/Download.Bench.dll "$@" | tee bench/results/download.txt
