#!/usr/bin/env bash
# Makes the game's icons from packaging/icons/zorlan.svg: a PNG of each size the desktops look for, the Windows
# .ico and the macOS .icns. The results are kept in the repository, so packaging needs none of these tools; run it
# again after changing the picture (apt-get install -y librsvg2-bin imagemagick icnsutils).
set -euo pipefail
cd "$(dirname "$0")/../packaging/icons"
for size in 16 24 32 48 64 128 256 512; do
  rsvg-convert -w "$size" -h "$size" zorlan.svg -o "zorlan-$size.png"
done
convert zorlan-16.png zorlan-24.png zorlan-32.png zorlan-48.png zorlan-64.png zorlan-256.png zorlan.ico
png2icns zorlan.icns zorlan-16.png zorlan-32.png zorlan-48.png zorlan-128.png zorlan-256.png zorlan-512.png >/dev/null
