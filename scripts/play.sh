#!/usr/bin/env bash
# Sets up a fresh machine and starts the game. Extra arguments go to the game (try --help).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
"$root/scripts/setup.sh"
exec dotnet run --project "$root/src/Stepwise" -c Release -- "$@"
