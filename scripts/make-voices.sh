#!/usr/bin/env bash
# Makes the read-aloud voice clips again from the language tables (assets/Resources/Texts) with
# espeak-ng, into assets/Resources/Audio/Voice/<code>/. The same texts give the same bytes.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
command -v dotnet >/dev/null 2>&1 || { echo "make-voices: the .NET 10 SDK is required (dotnet on PATH)" >&2; exit 1; }
if ! command -v espeak-ng >/dev/null 2>&1; then
  echo "make-voices: installing espeak-ng" >&2
  apt-get install -y espeak-ng >/dev/null
fi
dotnet run --project "$root/tools/VoiceMaker/Stepwise.VoiceMaker.csproj" -c Release -- --resources "$root/assets/Resources"
