#!/usr/bin/env bash
# Builds and starts the game window. Extra arguments go to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run -c Release --project src/Korvex.App -- "$@"
