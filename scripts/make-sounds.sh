#!/usr/bin/env bash
# Makes every sound of the game again from the synthesiser in tools/SoundSynth and writes them to
# assets/Resources/Audio, printing each sound's size and levels. The output is the same bytes on
# every run. The music is Ogg Vorbis when ffmpeg is on PATH (scripts/setup.sh installs it), WAV otherwise.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
command -v dotnet >/dev/null 2>&1 || { echo "make-sounds: the .NET 10 SDK is required (dotnet on PATH)" >&2; exit 1; }
dotnet run --project "$root/tools/SoundSynth/SoundSynth.csproj" -c Release -- --out "$root/assets/Resources/Audio"
