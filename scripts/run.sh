#!/usr/bin/env bash
# Starts the game window. Extra arguments go to the game (see --help).
#
# The game is published into .build/korvex with its code compiled ahead of time (ReadyToRun), and published again
# only when a source, asset or build file is newer than that build: a run with nothing to build starts the game at
# once, without the build check of `dotnet run`.
set -euo pipefail
cd "$(dirname "$0")/.."
[ "${1:-}" = "--" ] && shift

out=.build/korvex
stamp=$out/.published
case "$(uname -m)" in
  x86_64|amd64) rid=linux-x64 ;;
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid="" ;;
esac

stale() {
  [ -x "$out/korvex" ] && [ -e "$stamp" ] || return 0
  [ -n "$(find src assets Directory.Build.props Directory.Packages.props -newer "$stamp" -type f \
    -not -path '*/bin/*' -not -path '*/obj/*' -print -quit 2>/dev/null)" ]
}

# The game's runtime settings (recompiling busy code early) come with the build, in korvex.runtimeconfig.json: a start
# of .build/korvex/korvex without this script gets them too (docs/performance.md).

if [ -z "$rid" ]; then
  # No ahead-of-time compilation for this processor: build and run as usual.
  exec dotnet run -c Release --project src/Korvex.App -- "$@"
fi
if stale; then
  echo "run.sh: building the game into $out" >&2
  dotnet publish src/Korvex.App -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
    -o "$out" -nologo -v quiet >&2
  touch "$stamp"
fi
exec "$out/korvex" "$@"
