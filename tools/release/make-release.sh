#!/usr/bin/env bash
# Makes a release anyone can run on 64-bit Linux without .NET installed: the program and the
# publication service as self-contained single files, the streaming assets and the sample
# publication beside them, and the font the screens are drawn in, packed as one tarball.
# Usage: tools/release/make-release.sh [VERSION] [OUTPUT FOLDER]   (defaults: the git commit, ./release)
set -euo pipefail
cd "$(dirname "$0")/../.."

version="${1:-$(git rev-parse --short HEAD 2>/dev/null || echo dev)}"
output="$(mkdir -p "${2:-release}" && cd "${2:-release}" && pwd)"
name="tamsi-$version-linux-x64"
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
root="$stage/$name"

publish() {
    dotnet publish "$1" -c Release -r linux-x64 --self-contained -p:PublishSingleFile=true \
        -p:IncludeNativeLibrariesForSelfExtract=false -p:DebugType=none -o "$2"
}

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
publish src/Tamsi.Desktop "$root"
publish src/Tamsi.Service "$stage/service"
# The service's single file beside the program; the two share the native libraries and the sample publication.
cp "$stage/service/Tamsi.Service" "$root/tamsi-service"
mv "$root/Tamsi.Desktop" "$root/tamsi"

# The font the program looks for beside itself first, so the release draws the same letters everywhere.
font="/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"
[ -f "$font" ] || font="$(fc-match --format='%{file}' 'DejaVu Sans' 2>/dev/null || true)"
if [ ! -f "$font" ]; then
    echo "no DejaVuSans.ttf on this machine (Debian/Ubuntu: apt-get install fonts-dejavu-core)" >&2
    exit 1
fi
mkdir -p "$root/fonts"
cp "$font" "$root/fonts/DejaVuSans.ttf"
[ -f "$(dirname "$font")/LICENSE" ] && cp "$(dirname "$font")/LICENSE" "$root/fonts/" || true

cat > "$root/README.txt" <<TEXT
Tamsi $version for 64-bit Linux

  ./tamsi                      the phone simulator with its own publication service
  ./tamsi --help               every option
  xvfb-run -a ./tamsi ...      on a machine without a screen
  ./tamsi-service              the publication service alone

The system must still provide: an X11 display (or Xvfb), libvlc for video
(Debian/Ubuntu: apt-get install libvlc5 vlc-plugin-base) and GTK 3 for OpenCV's
runtime, which recognises pages from the camera picture (apt-get install libgtk-3-0).
Without libvlc or GTK the program says so at start and runs without video, or
recognises pages from the desk's geometry.
TEXT

tar -C "$stage" -czf "$output/$name.tar.gz" "$name"
echo "$output/$name.tar.gz"
