#!/usr/bin/env bash
# Package benchmark: open a 10,000-asset / 2,000-bundle package and load 1,000 assets, beside the manifest-parse floor.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release bench/Ploxets.Bench -v q -nologo
mkdir -p bench/results
dotnet bench/Ploxets.Bench/bin/Release/net10.0/Ploxets.Bench.dll all | tee bench/results/ploxets.txt
