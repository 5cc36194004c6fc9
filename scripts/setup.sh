#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks for Stepwise: the X server wrapper and xdotool for
# window tests, ffmpeg for guide videos, the package checkers and zip for packaging. NuGet packages
# come in with the first restore.
set -euo pipefail

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v ffmpeg >/dev/null 2>&1 || need+=(ffmpeg)
# Packaging (scripts/package.sh and its test): the checks on the Debian package and the zip.
command -v objdump >/dev/null 2>&1 || need+=(binutils)
command -v lintian >/dev/null 2>&1 || need+=(lintian)
command -v desktop-file-validate >/dev/null 2>&1 || need+=(desktop-file-utils)
command -v appstreamcli >/dev/null 2>&1 || need+=(appstream)
command -v zip >/dev/null 2>&1 || need+=(zip)
command -v unzip >/dev/null 2>&1 || need+=(unzip)

if [ ${#need[@]} -gt 0 ]; then
  sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1; then sudo="sudo"; else
      echo "setup: missing ${need[*]} and no root rights to install them; window tests will be skipped" >&2
      exit 0
    fi
  fi
  echo "setup: installing ${need[*]}" >&2
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get update -qq >/dev/null || true
  $sudo apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null || \
    echo "setup: could not install ${need[*]}; window tests will be skipped" >&2
fi

command -v dotnet >/dev/null 2>&1 || { echo "setup: the .NET 10 SDK is required (dotnet on PATH)" >&2; exit 1; }
dotnet restore "$(dirname "$0")/../Stepwise.slnx" --verbosity quiet
