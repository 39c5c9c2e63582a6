#!/usr/bin/env bash
# Makes what players and operators install, each from a clean publish:
#   linux     zorlan-VERSION-linux-x64.tar.gz and zorlan_VERSION_amd64.deb (a natively compiled executable)
#   windows   zorlan-VERSION-win-x64.zip (self-contained, ReadyToRun)
#   macos     zorlan-VERSION-osx-arm64.zip, a Zorlan.app (self-contained, ReadyToRun, not notarised)
#   server    zorlan-server_VERSION_amd64.deb (natively compiled, with its systemd unit)
# Usage: tools/package.sh VERSION [linux] [windows] [macos] [server]   (all of them when none is named)
# The packages go to dist/ (or $ZORLAN_DIST). Needs the .NET SDK, clang, lld and zlib1g-dev for the native builds,
# and dpkg-deb and zip.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)

usage() { sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 2; }
[ $# -ge 1 ] || usage
version=$1
shift
# A version that dotnet, dpkg and a file name all take: 1.2.0, 1.2.0-rc.1 (dpkg reads that as 1.2.0~rc.1, before 1.2.0).
[[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.]+)?$ ]] || { echo "package.sh: \"$version\" is not a version such as 1.2.0 or 1.2.0-rc.1" >&2; exit 2; }
debversion=${version/-/\~}
targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(linux windows macos server)
for t in "${targets[@]}"; do
  case $t in linux | windows | macos | server) ;; *) echo "package.sh: unknown package \"$t\"" >&2; usage ;; esac
done
wants() { [[ " ${targets[*]} " == *" $1 "* ]]; }

out=${ZORLAN_DIST:-$root/dist}
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
nuget=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')
released=$(git -C "$root" log -1 --format=%cs 2>/dev/null || date -u +%F)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# The version of a package as Directory.Packages.props pins it.
pinned() { sed -n "s|.*PackageVersion Include=\"$1\" Version=\"\([^\"]*\)\".*|\1|p" "$root/Directory.Packages.props"; }
# The newest copy of a package that the restore brought (the runtime packs follow the SDK, not the props).
newest() { find "$nuget/$1" -mindepth 1 -maxdepth 1 -type d -printf '%f\n' 2>/dev/null | sort -V | tail -1; }

# publish PROJECT RID FOLDER: a build for players, without debug files or the web SDK's unused lists. A compiler
# that fails can be left waiting by its crash report; the time limit turns that into a failure, not a stuck build.
publish() {
  echo "publishing $1 for $2"
  timeout --kill-after=30 1200 dotnet publish "$root/src/$1" -c Release -r "$2" -p:Version="$version" -o "$3" -v q -nologo
  find "$3" \( -name '*.pdb' -o -name '*.dbg' -o -name '*.staticwebassets.endpoints.json' \) -delete
}

# licences FOLDER RID native|readytorun game|server: the licence of every font and library the build carries.
licences() {
  local dest=$1 rid=$2 kind=$3 what=$4 v
  mkdir -p "$dest"
  cp "$root/packaging/licenses/README.txt" "$dest/"
  v=$(newest "microsoft.netcore.app.runtime.$rid")
  cp "$nuget/microsoft.netcore.app.runtime.$rid/$v/LICENSE.TXT" "$dest/dotnet-LICENSE.txt"
  cp "$nuget/microsoft.netcore.app.runtime.$rid/$v/THIRD-PARTY-NOTICES.TXT" "$dest/dotnet-THIRD-PARTY-NOTICES.txt"
  if [ "$kind" = native ]; then
    v=$(newest "runtime.$rid.microsoft.dotnet.ilcompiler")
    cp "$nuget/runtime.$rid.microsoft.dotnet.ilcompiler/$v/THIRD-PARTY-NOTICES.TXT" "$dest/dotnet-native-THIRD-PARTY-NOTICES.txt"
  fi
  cp "$root/packaging/licenses/SQLite.txt" "$root/packaging/licenses/SQLitePCLRaw.txt" "$dest/"
  if [ "$what" = server ]; then
    v=$(newest "microsoft.aspnetcore.app.runtime.$rid")
    cp "$nuget/microsoft.aspnetcore.app.runtime.$rid/$v/THIRD-PARTY-NOTICES.TXT" "$dest/aspnetcore-THIRD-PARTY-NOTICES.txt"
    cp "$root/packaging/licenses/StackExchange.Redis.txt" "$dest/"
    return
  fi
  cp "$root"/assets/fonts/*LICENSE*.txt "$dest/"
  cp "$root/packaging/licenses/raylib.txt" "$root/packaging/licenses/Raylib-cs.txt" "$dest/"
  local native
  case $rid in linux-*) native=linux ;; win-*) native=win32 ;; osx-*) native=macos ;; esac
  v=$(pinned SkiaSharp)
  cp "$nuget/skiasharp/$v/LICENSE.txt" "$dest/SkiaSharp-LICENSE.txt"
  cp "$nuget/skiasharp.nativeassets.$native/$v/THIRD-PARTY-NOTICES.txt" "$dest/SkiaSharp-THIRD-PARTY-NOTICES.txt" 2>/dev/null \
    || cp "$nuget/skiasharp.nativeassets.linux/$v/THIRD-PARTY-NOTICES.txt" "$dest/SkiaSharp-THIRD-PARTY-NOTICES.txt"
  v=$(pinned HarfBuzzSharp.NativeAssets.Linux)
  cp "$nuget/harfbuzzsharp/$v/LICENSE.txt" "$dest/HarfBuzzSharp-LICENSE.txt"
  cp "$nuget/harfbuzzsharp.nativeassets.$native/$v/THIRD-PARTY-NOTICES.txt" "$dest/HarfBuzzSharp-THIRD-PARTY-NOTICES.txt" 2>/dev/null \
    || cp "$nuget/harfbuzzsharp.nativeassets.linux/$v/THIRD-PARTY-NOTICES.txt" "$dest/HarfBuzzSharp-THIRD-PARTY-NOTICES.txt"
}

# tidy FOLDER EXECUTABLE...: folders and programs readable and runnable by all, every other file readable by all
# (the packages' own files come with whatever modes they were made with).
tidy() {
  local dir=$1
  shift
  find "$dir" -type d -exec chmod 0755 {} +
  find "$dir" -type f -exec chmod 0644 {} +
  for f in "$@"; do chmod 0755 "$dir/$f"; done
}

# The oldest C library the executable and its libraries can run on: the newest symbol version they ask for.
glibc_needed() { objdump -T "$@" 2>/dev/null | grep -o 'GLIBC_[0-9.]*' | sed 's/GLIBC_//' | sort -Vu | tail -1; }

# deb FOLDER: the package's checksums and size, then the package itself.
deb() {
  local dir=$1 file=$2
  (cd "$dir" && find . -path ./DEBIAN -prune -o -type f -printf '%P\0' | sort -z | xargs -0 md5sum > DEBIAN/md5sums)
  sed -i "s/@SIZE@/$(du -sk --exclude=DEBIAN "$dir" | cut -f1)/" "$dir/DEBIAN/control"
  dpkg-deb --root-owner-group -Zxz --build "$dir" "$out/$file" >/dev/null
  echo "made $out/$file"
}

# ICU for the bidirectional text; OpenSSL for https: both loaded when needed, so named here by hand.
icu_depends="libicu76 | libicu74 | libicu72 | libicu71 | libicu70 | libicu67"
ssl_depends="libssl3t64 | libssl3"

if wants linux; then
  name=zorlan-$version-linux-x64
  game=$work/$name
  publish Zorlan linux-x64 "$game"
  mv "$game/Zorlan" "$game/zorlan"
  install -D -m 0644 "$root/packaging/linux/org.zorlan.game.desktop" "$game/share/applications/org.zorlan.game.desktop"
  sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$released/" "$root/packaging/linux/org.zorlan.game.metainfo.xml" \
    | install -D -m 0644 /dev/stdin "$game/share/metainfo/org.zorlan.game.metainfo.xml"
  for size in 16 24 32 48 64 128 256 512; do
    install -D -m 0644 "$root/packaging/icons/zorlan-$size.png" "$game/share/icons/hicolor/${size}x$size/apps/org.zorlan.game.png"
  done
  install -D -m 0644 "$root/packaging/icons/zorlan.svg" "$game/share/icons/hicolor/scalable/apps/org.zorlan.game.svg"
  install -m 0755 "$root/packaging/linux/install-desktop-entry.sh" "$game/"
  licences "$game/licenses" linux-x64 native game
  tidy "$game" zorlan install-desktop-entry.sh
  tar -C "$work" --owner=0 --group=0 --numeric-owner --sort=name -czf "$out/$name.tar.gz" "$name"
  echo "made $out/$name.tar.gz"

  pkg=$work/deb-zorlan
  mkdir -p "$pkg/opt/zorlan" "$pkg/usr/bin" "$pkg/usr/share/doc/zorlan" "$pkg/DEBIAN"
  cp -a "$game/zorlan" "$game"/*.so "$game/assets" "$pkg/opt/zorlan/"
  cp -a "$game/share" "$pkg/usr/"
  ln -s /opt/zorlan/zorlan "$pkg/usr/bin/zorlan"
  cp -a "$game/licenses" "$pkg/usr/share/doc/zorlan/"
  cp "$root/packaging/licenses/README.txt" "$pkg/usr/share/doc/zorlan/copyright"
  sed -e "s/@VERSION@/$debversion/" -e "s/@GLIBC@/$(glibc_needed "$game/zorlan" "$game"/*.so)/" \
    -e "s/@ICU@/$icu_depends/" -e "s/@SSL@/$ssl_depends/" "$root/packaging/linux/control" > "$pkg/DEBIAN/control"
  tidy "$pkg" opt/zorlan/zorlan
  deb "$pkg" "zorlan_${debversion}_amd64.deb"
fi

if wants windows; then
  name=zorlan-$version-win-x64
  publish Zorlan win-x64 "$work/$name/Zorlan"
  licences "$work/$name/Zorlan/licenses" win-x64 readytorun game
  tidy "$work/$name" Zorlan/Zorlan.exe Zorlan/createdump.exe
  rm -f "$out/$name.zip"
  (cd "$work/$name" && zip -qrX "$out/$name.zip" Zorlan)
  echo "made $out/$name.zip"
fi

if wants macos; then
  name=zorlan-$version-osx-arm64
  app=$work/$name/Zorlan.app/Contents
  publish Zorlan osx-arm64 "$app/MacOS"
  mkdir -p "$app/Resources"
  cp "$root/packaging/icons/zorlan.icns" "$app/Resources/"
  sed "s/@VERSION@/$version/g" "$root/packaging/macos/Info.plist" > "$app/Info.plist"
  licences "$app/Resources/licenses" osx-arm64 readytorun game
  tidy "$work/$name" Zorlan.app/Contents/MacOS/Zorlan Zorlan.app/Contents/MacOS/createdump
  rm -f "$out/$name.zip"
  # zip keeps the executable bits and symbolic links, which Finder's unpacking restores.
  (cd "$work/$name" && zip -qrXy "$out/$name.zip" Zorlan.app)
  echo "made $out/$name.zip"
fi

if wants server; then
  built=$work/server
  publish Zorlan.Server linux-x64 "$built"
  pkg=$work/deb-zorlan-server
  mkdir -p "$pkg/opt/zorlan-server" "$pkg/etc/zorlan-server" "$pkg/etc/default" "$pkg/usr/bin" \
    "$pkg/usr/lib/systemd/system" "$pkg/usr/share/doc/zorlan-server" "$pkg/DEBIAN"
  cp "$built/Zorlan.Server" "$pkg/opt/zorlan-server/zorlan-server"
  cp "$built"/*.so "$pkg/opt/zorlan-server/"
  # The server reads appsettings.json beside itself: that is the operator's file under /etc.
  cp "$built/appsettings.json" "$pkg/etc/zorlan-server/appsettings.json"
  ln -s /etc/zorlan-server/appsettings.json "$pkg/opt/zorlan-server/appsettings.json"
  cp "$root/packaging/server/default" "$pkg/etc/default/zorlan-server"
  cp "$root/packaging/server/zorlan-server.service" "$pkg/usr/lib/systemd/system/"
  ln -s /opt/zorlan-server/zorlan-server "$pkg/usr/bin/zorlan-server"
  licences "$pkg/usr/share/doc/zorlan-server/licenses" linux-x64 native server
  cp "$root/packaging/licenses/README.txt" "$pkg/usr/share/doc/zorlan-server/copyright"
  cp "$root/packaging/server/postinst" "$root/packaging/server/prerm" "$root/packaging/server/postrm" "$pkg/DEBIAN/"
  printf '/etc/zorlan-server/appsettings.json\n/etc/default/zorlan-server\n' > "$pkg/DEBIAN/conffiles"
  sed -e "s/@VERSION@/$debversion/" -e "s/@GLIBC@/$(glibc_needed "$built/Zorlan.Server" "$built"/*.so)/" \
    -e "s/@ICU@/$icu_depends/" -e "s/@SSL@/$ssl_depends/" "$root/packaging/server/control" > "$pkg/DEBIAN/control"
  tidy "$pkg" opt/zorlan-server/zorlan-server DEBIAN/postinst DEBIAN/prerm DEBIAN/postrm
  # The settings may hold a Redis password; the package's own script gives the service's group its share.
  chmod 0640 "$pkg/etc/zorlan-server/appsettings.json"
  deb "$pkg" "zorlan-server_${debversion}_amd64.deb"
fi
