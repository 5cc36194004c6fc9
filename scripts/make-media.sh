#!/usr/bin/env bash
# Makes every sound and guide video of the game again, then the level table that names the
# videos, and prints the total size of assets/ (it must stay under 50 MB). The videos are made by
# playing the real game in a window: under a virtual X server when there is no display.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
command -v dotnet >/dev/null 2>&1 || { echo "make-media: the .NET 10 SDK is required (dotnet on PATH)" >&2; exit 1; }
command -v ffmpeg >/dev/null 2>&1 || { echo "make-media: ffmpeg is required (scripts/setup.sh installs it)" >&2; exit 1; }

"$root/scripts/make-sounds.sh"

# The guides find their levels in the level table: a level new since the last table gets its row first.
dotnet run --project "$root/tools/LevelMaker/Stepwise.LevelMaker.csproj" -c Release -- "$root" >/dev/null

dotnet build "$root/tools/GuideVideoMaker/Stepwise.GuideVideoMaker.csproj" -c Release -v quiet -nologo >/dev/null
maker=(dotnet "$root/tools/GuideVideoMaker/bin/Release/net10.0/Stepwise.GuideVideoMaker.dll")
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null 2>&1 || { echo "make-media: no display and no xvfb-run (scripts/setup.sh installs it)" >&2; exit 1; }
  maker=(xvfb-run -a -s '-screen 0 1280x720x24 -noreset' "${maker[@]}")
fi

# The sound library's complaints about a machine without sound devices are left out. The
# guides are made in English, then once more in every other language with a text table
# (Videos/<code>/), so a child sees the buttons in the words the game speaks.
"${maker[@]}" "$@" 2> >(grep -v '^ALSA lib' >&2)
for table in "$root"/assets/Resources/Texts/*.txt; do
  code="$(basename "$table" .txt)"
  case "$code" in en|Languages) continue ;; esac
  "${maker[@]}" --lang "$code" "$@" 2> >(grep -v '^ALSA lib' >&2)
done

dotnet run --project "$root/tools/LevelMaker/Stepwise.LevelMaker.csproj" -c Release -- "$root"

bytes=$(du -sb "$root/assets" | cut -f1)
echo "assets/: $((bytes / 1024 / 1024)).$(( (bytes * 10 / 1024 / 1024) % 10 )) MB ($bytes bytes)"
if [ "$bytes" -ge $((50 * 1024 * 1024)) ]; then
  echo "make-media: assets/ is over 50 MB" >&2
  exit 1
fi
