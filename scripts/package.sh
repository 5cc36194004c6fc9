#!/usr/bin/env bash
# Builds what a player installs, from a clean clone, into out/packages/:
#   stepwise-VERSION-linux-x64.tar.gz  the game, self-contained and ReadyToRun, with a `stepwise` launcher
#   stepwise_VERSION_amd64.deb          the same game under /usr/lib/stepwise, `stepwise` in /usr/games,
#                                       a desktop entry, its icon at every theme size, AppStream metainfo
#   stepwise-VERSION-win-x64.zip        the game, self-contained, for 64-bit Windows
# VERSION is the game project's Version property, the one --version prints.
# Options: --out DIR (instead of out/packages), --no-windows, --no-lintian, --no-setup (the machine
# is set up already), --version V (build as version V instead, e.g. to try an upgrade).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"

out="$root/out/packages"
windows=1
lint=1
setup=1
version=""
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
    --no-windows) windows=0; shift ;;
    --no-lintian) lint=0; shift ;;
    --no-setup) setup=0; shift ;;
    --version) version="$2"; shift 2 ;;
    *) echo "package: unknown option $1 (see the top of scripts/package.sh)" >&2; exit 2 ;;
  esac
done

[ "$setup" -eq 0 ] || "$root/scripts/setup.sh" >/dev/null
command -v dotnet >/dev/null 2>&1 || { echo "package: the .NET 10 SDK is required (dotnet on PATH)" >&2; exit 1; }
command -v dpkg-deb >/dev/null 2>&1 || { echo "package: dpkg-deb is required (the dpkg package)" >&2; exit 1; }

project="$root/src/Stepwise/Stepwise.csproj"
[ -n "$version" ] || version="$(dotnet msbuild "$project" -getProperty:Version -nologo)"
# The version names files and goes into the assembly and the package metadata: numbers and dots
# only, which both .NET and Debian read the same way.
if ! [[ "$version" =~ ^[0-9]+(\.[0-9]+){1,3}$ ]]; then
  echo "package: \"$version\" is no version (two to four numbers with dots, e.g. 1.2.0)" >&2
  exit 1
fi
id="org.stepwise.Stepwise"
maintainer="Stepwise maintainers <maintainers@users.noreply.c-seed-6d0df0ae.example>"
# File dates: the last commit's, so the same sources give the same archives.
epoch="${SOURCE_DATE_EPOCH:-$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)}"
day="$(date -u -d "@$epoch" +%Y-%m-%d)"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

# Every build goes into the scratch folder, so packaging never touches the tree's own bin/ and obj/
# (tests may be running from them).
publish() {
  dotnet publish "$project" -c Release -r "$1" --self-contained -p:PublishReadyToRun=true -p:Version="$version" \
    --artifacts-path "$work/build" -o "$2" -nologo -v quiet
}

# Files as a package wants them: folders and programs 755, everything else 644.
tidy() {
  find "$1" -type d -exec chmod 755 {} +
  find "$1" -type f -exec chmod 644 {} +
  for exe in "${@:2}"; do chmod 755 "$1/$exe"; done
}

echo "package: Stepwise $version"
echo "package: icons"
dotnet publish "$root/tools/IconMaker/IconMaker.csproj" -c Release --artifacts-path "$work/build" -o "$work/iconmaker" -nologo -v quiet
dotnet "$work/iconmaker/IconMaker.dll" --app-icon "$work/icons" >/dev/null

echo "package: linux-x64"
lib="$work/linux"
publish linux-x64 "$lib"
# The runtime's LTTng trace provider needs liblttng-ust, which a player's machine lacks; the runtime
# goes on without it.
rm -f "$lib/libcoreclrtraceptprovider.so"
# raylib comes with its symbols; a player needs none of them.
strip --strip-unneeded --remove-section=.comment --remove-section=.note "$lib/libraylib.so"
tidy "$lib" Stepwise createdump

# What the shipped programs link against must be shipped or named in Depends.
linked="$(for f in "$lib"/*.so "$lib/Stepwise" "$lib/createdump"; do objdump -p "$f" | awk '/NEEDED/ {print $2}'; done | sort -u)"
for so in $linked; do
  case "$so" in
    libc.so.6|libm.so.6|libdl.so.2|libpthread.so.0|librt.so.1|ld-linux-x86-64.so.2|libstdc++.so.6|libgcc_s.so.1) ;;
    *) [ -f "$lib/$so" ] || { echo "package: a shipped program links $so, which is neither shipped nor in Depends" >&2; exit 1; } ;;
  esac
done
glibc="$(for f in "$lib"/*.so "$lib/Stepwise" "$lib/createdump"; do objdump -T "$f"; done | grep -o 'GLIBC_[0-9][0-9.]*' | sed 's/GLIBC_//' | sort -uV | tail -n 1)"
# raylib opens the X11 and GL libraries and a sound library when the window and the audio device
# open (strings in libraylib.so; the ones the game has been seen to load under X are named here).
depends="libc6 (>= $glibc), libgcc-s1, libstdc++6, libgl1, libx11-6, libx11-xcb1, libxcursor1, libxext6, libxi6, libxinerama1, libxrandr2, libxrender1, libxxf86vm1, libasound2"

tarname="stepwise-$version-linux-x64"
mkdir -p "$work/tar/$tarname"
cp -a "$lib" "$work/tar/$tarname/lib"
install -m 755 "$root/packaging/stepwise-launcher.sh" "$work/tar/$tarname/stepwise"
install -m 644 "$work/icons/256x256.png" "$work/tar/$tarname/stepwise.png"
tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$epoch" -C "$work/tar" -czf "$out/$tarname.tar.gz" "$tarname"

echo "package: deb"
deb="$work/deb"
mkdir -p "$deb/usr/lib" "$deb/usr/games" "$deb/DEBIAN"
cp -a "$lib" "$deb/usr/lib/stepwise"
# Games' commands live in /usr/games, which Debian puts on every user's path.
ln -s ../lib/stepwise/Stepwise "$deb/usr/games/stepwise"
install -D -m 644 "$root/packaging/$id.desktop" "$deb/usr/share/applications/$id.desktop"
install -d -m 755 "$deb/usr/share/metainfo"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$day/" "$root/packaging/$id.metainfo.xml" > "$deb/usr/share/metainfo/$id.metainfo.xml"
for png in "$work/icons"/*.png; do
  size="$(basename "$png" .png)"
  install -D -m 644 "$png" "$deb/usr/share/icons/hicolor/$size/apps/$id.png"
done
sed "s/@YEAR@/$(date -u -d "@$epoch" +%Y)/" "$root/packaging/debian/copyright" | install -D -m 644 /dev/stdin "$deb/usr/share/doc/stepwise/copyright"
install -D -m 644 "$root/packaging/debian/lintian-overrides" "$deb/usr/share/lintian/overrides/stepwise"
{
  echo "stepwise ($version) unstable; urgency=medium"
  echo
  echo "  * Stepwise $version."
  echo
  echo " -- $maintainer  $(LC_ALL=C date -u -R -d "@$epoch")"
} | gzip -9n > "$deb/usr/share/doc/stepwise/changelog.gz"
install -d -m 755 "$deb/usr/share/man/man6"
sed "s/@VERSION@/$version/" "$root/packaging/stepwise.6" | gzip -9n > "$deb/usr/share/man/man6/stepwise.6.gz"
find "$deb/usr/share" -type f -exec chmod 644 {} +
find "$deb" -type d -exec chmod 755 {} +
size_kb="$(du -sk --exclude=DEBIAN "$deb" | cut -f1)"
sed -e "s/@VERSION@/$version/" -e "s/@MAINTAINER@/$maintainer/" -e "s/@INSTALLED_SIZE@/$size_kb/" -e "s/@DEPENDS@/$depends/" \
  "$root/packaging/debian/control" > "$deb/DEBIAN/control"
(cd "$deb" && find usr -type f -print0 | LC_ALL=C sort -z | xargs -0 md5sum) > "$deb/DEBIAN/md5sums"
chmod 644 "$deb/DEBIAN/control" "$deb/DEBIAN/md5sums"
find "$deb" -exec touch -h -d "@$epoch" {} +
debfile="$out/stepwise_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zxz --build "$deb" "$debfile" >/dev/null

if [ "$lint" -eq 1 ]; then
  if command -v lintian >/dev/null 2>&1; then
    echo "package: lintian $(basename "$debfile")"
    # Errors fail the build; warnings and notes are printed for a person to weigh.
    lintian --fail-on error --display-info "$debfile" || { echo "package: lintian found errors" >&2; exit 1; }
  else
    echo "package: lintian is not installed (scripts/setup.sh installs it); the .deb was not checked" >&2
  fi
fi

if [ "$windows" -eq 1 ]; then
  echo "package: win-x64"
  winname="stepwise-$version-win-x64"
  publish win-x64 "$work/win/$winname"
  tidy "$work/win/$winname"
  find "$work/win" -exec touch -h -d "@$epoch" {} +
  command -v zip >/dev/null 2>&1 || { echo "package: zip is required (scripts/setup.sh installs it)" >&2; exit 1; }
  rm -f "$out/$winname.zip"
  (cd "$work/win" && find "$winname" -print | LC_ALL=C sort | zip -q -X -9 "$out/$winname.zip" -@)
fi

echo "package: done"
for f in "$out/$tarname.tar.gz" "$debfile" ${winname:+"$out/$winname.zip"}; do
  printf '  %-48s %6s MB  (%s bytes)\n' "$(basename "$f")" "$(awk -v b="$(stat -c %s "$f")" 'BEGIN { printf "%.1f", b / 1048576 }')" "$(stat -c %s "$f")"
done
