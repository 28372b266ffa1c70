#!/usr/bin/env bash
# Runs every test. Installs what the window and voice tests need when it is missing.
set -euo pipefail
cd "$(dirname "$0")"

if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks 2>/dev/null | grep -q '^1[0-9]\.'; then
  echo "Companion needs the .NET 10 SDK on the PATH (https://dotnet.microsoft.com/download); it is not in Debian's packages." >&2
  exit 1
fi

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
command -v espeak-ng >/dev/null 2>&1 || need+=(espeak-ng)
command -v lame >/dev/null 2>&1 || need+=(lame)
# English replies: Festival's female voice for the girls, flite's male voice for the boys.
command -v festival >/dev/null 2>&1 || need+=(festival)
[ -d /usr/share/festival/voices/us/cmu_us_slt_arctic_hts ] || need+=(festvox-us-slt-hts)
command -v flite >/dev/null 2>&1 || need+=(flite)
command -v icecast2 >/dev/null 2>&1 || need+=(icecast2)
command -v ffmpeg >/dev/null 2>&1 || need+=(ffmpeg)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# The desktop-mode window tests run a compositing manager on an X server of their own.
command -v xcompmgr >/dev/null 2>&1 || need+=(xcompmgr)
[ -e /usr/share/pocketsphinx/model/en-us/en-us.lm.bin ] || need+=(pocketsphinx-en-us libpocketsphinx3)
# Noise suppression and voice detection in front of the recognizer.
[ -e /usr/lib/x86_64-linux-gnu/libspeexdsp.so.1 ] || ls /usr/lib/*/libspeexdsp.so.1 >/dev/null 2>&1 || need+=(libspeexdsp1)
fc-list 2>/dev/null | grep -q NotoSans- || need+=(fonts-noto-core)
# The server suite's PostgreSQL run and its two-instance test behind nginx start their own on loopback.
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need+=(postgresql)
[ -x /usr/sbin/nginx ] || need+=(nginx)
# The benchmarks' dry run drives the server load bench's wrk once.
command -v wrk >/dev/null 2>&1 || need+=(wrk)
# ...and its photo step measures against ImageMagick's convert.
[ -x /usr/bin/convert ] || need+=(imagemagick)
# The desktop-mode window test reads the window's properties with xprop and xwininfo.
command -v xprop >/dev/null 2>&1 || need+=(x11-utils)
# The sign-in test keeps its secret in a real keyring on a D-Bus session of its own.
command -v secret-tool >/dev/null 2>&1 || need+=(libsecret-tools)
command -v gnome-keyring-daemon >/dev/null 2>&1 || need+=(gnome-keyring)
command -v dbus-launch >/dev/null 2>&1 || need+=(dbus-x11)
# The link test opens a companion: link through the desktop's own opener.
command -v xdg-open >/dev/null 2>&1 || need+=(xdg-utils)
if [ ${#need[@]} -gt 0 ]; then
  SUDO=""; [ "$(id -u)" -eq 0 ] || SUDO="sudo"
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get install -y "${need[@]}" || { $SUDO apt-get update && $SUDO apt-get install -y "${need[@]}"; }
fi

xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Companion.slnx "$@"
