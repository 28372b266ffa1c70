#!/usr/bin/env bash
# Builds and runs Companion with its embedded server. Extra arguments go to the app (--help lists them).
set -euo pipefail
cd "$(dirname "$0")"

if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks 2>/dev/null | grep -q '^1[0-9]\.'; then
  echo "Companion needs the .NET 10 SDK on the PATH (https://dotnet.microsoft.com/download); it is not in Debian's packages." >&2
  exit 1
fi

need=()
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
command -v espeak-ng >/dev/null 2>&1 || need+=(espeak-ng)
command -v lame >/dev/null 2>&1 || need+=(lame)
# English replies: Festival's female voice for the girls, flite's male voice for the boys.
command -v festival >/dev/null 2>&1 || need+=(festival)
[ -d /usr/share/festival/voices/us/cmu_us_slt_arctic_hts ] || need+=(festvox-us-slt-hts)
command -v flite >/dev/null 2>&1 || need+=(flite)
# The sign-in is kept in the desktop keyring through secret-tool.
command -v secret-tool >/dev/null 2>&1 || need+=(libsecret-tools)
command -v xdg-mime >/dev/null 2>&1 || need+=(xdg-utils)
[ -e /usr/share/pocketsphinx/model/en-us/en-us.lm.bin ] || need+=(pocketsphinx-en-us libpocketsphinx3)
# Noise suppression and voice detection in front of the recognizer.
[ -e /usr/lib/x86_64-linux-gnu/libspeexdsp.so.1 ] || ls /usr/lib/*/libspeexdsp.so.1 >/dev/null 2>&1 || need+=(libspeexdsp1)
if [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ] && ! command -v xvfb-run >/dev/null 2>&1; then need+=(xvfb xauth); fi
if [ ${#need[@]} -gt 0 ]; then
  SUDO=""; [ "$(id -u)" -eq 0 ] || SUDO="sudo"
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get install -y "${need[@]}" || { $SUDO apt-get update && $SUDO apt-get install -y "${need[@]}"; }
fi

# Published compiled ahead of time (ReadyToRun), so a start does not wait for the JIT.
dotnet publish src/Companion.Desktop -c Release -o build/app --nologo -v quiet >/dev/null || dotnet publish src/Companion.Desktop -c Release -o build/app --nologo -v quiet
APP=build/app/Companion.Desktop.dll

# The menu entry and icon for this user, and "companion:" links opening the app.
if dotnet "$APP" --install-desktop >/dev/null; then
  xdg-mime default companion.desktop x-scheme-handler/companion 2>/dev/null || true
fi

if [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
  # No screen (a server or CI): run on a virtual one.
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$APP" "$@"
fi
exec dotnet "$APP" "$@"
