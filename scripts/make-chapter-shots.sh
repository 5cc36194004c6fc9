#!/usr/bin/env bash
# Takes a picture of the opening view of each chapter's first level with the real game (through
# make-level-shots.sh) and writes docs/screenshots/chapters/chapter-N.png, N counting the chapters
# of levels/curriculum.txt from 1. A level is found in the level table by its level file's name
# (file 42-some-name.txt is Prefabs/Levels/Level_42), so the pictures follow the play order.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
curriculum="$root/levels/curriculum.txt"
table="$root/tables/SceneConfig.tsv"
out="$root/docs/screenshots/chapters"
[ -f "$curriculum" ] || { echo "make-chapter-shots: no $curriculum" >&2; exit 1; }

# The first level line after each "chapter:" line; comments and blank lines are skipped.
mapfile -t firsts < <(awk '/^[[:space:]]*(#|$)/ { next } /^chapter:/ { want = 1; next } want { print $1; want = 0 }' "$curriculum")
[ ${#firsts[@]} -gt 0 ] || { echo "make-chapter-shots: $curriculum names no chapter with a level" >&2; exit 1; }

numbers=()
for file in "${firsts[@]}"; do
  digits="${file%%-*}"
  case "$digits" in ''|*[!0-9]*) echo "make-chapter-shots: \"$file\" does not start with its number" >&2; exit 1 ;; esac
  scene="$(printf 'Prefabs/Levels/Level_%02d' "$((10#$digits))")"
  id="$(awk -F'\t' -v s="$scene" '$2 == s { print $1 }' "$table")"
  [ -n "$id" ] || { echo "make-chapter-shots: $scene ($file) is not in $table; run tools/LevelMaker first" >&2; exit 1; }
  numbers+=("$((id + 1))")
done

shots="$(mktemp -d)"
trap 'rm -rf "$shots"' EXIT
bash "$root/scripts/make-level-shots.sh" --out "$shots" "${numbers[@]}" >/dev/null
mkdir -p "$out"
rm -f "$out"/chapter-*.png
for i in "${!numbers[@]}"; do
  target="$out/chapter-$((i + 1)).png"
  mv "$shots/level-$(printf '%02d' "${numbers[$i]}").png" "$target"
  echo "$target: ${firsts[$i]} (level ${numbers[$i]})"
done
