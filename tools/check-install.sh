#!/usr/bin/env bash
# Installs the packages that tools/package.sh made, as a player and an operator would, checks them, and removes them:
#   the game: dpkg -i, then as a player with a home of their own: zorlan --version, a headless bot game and a window
#   under a virtual display, all from the installed command; then dpkg --purge leaves nothing but the player's data;
#   the server: dpkg -i, its user, folders and unit, the installed service's command answering on loopback with its
#   data in /var/lib/zorlan-server; then dpkg --purge.
# Usage (as root): tools/check-install.sh DIST [COMMAND...]; COMMAND runs while the game is installed (CI runs the
# process tests against the installed executable there).
set -euo pipefail
[ "$(id -u)" = 0 ] || { echo "check-install.sh: run as root (it installs packages)" >&2; exit 2; }
[ $# -ge 1 ] || { sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 2; }
dist=$(cd "$1" && pwd)
shift
game_deb=$(ls "$dist"/zorlan_*_amd64.deb)
server_deb=$(ls "$dist"/zorlan-server_*_amd64.deb)
version=$(dpkg-deb --field "$game_deb" Version)
work=$(mktemp -d)
# The player's home is in here: they must be able to reach it.
chmod 0755 "$work"
player=zorlan-check-$$
cleanup() {
  userdel -r "$player" >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "check-install.sh: $*" >&2; exit 1; }
step() { echo "== $*"; }

# dpkg -i as a user types it; the libraries it depends on come with apt when they are missing.
install_deb() {
  if ! dpkg -i "$1" >"$work/dpkg.log" 2>&1; then
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq -f >>"$work/dpkg.log" 2>&1 || { cat "$work/dpkg.log" >&2; fail "$1 did not install"; }
  fi
  [ "$(dpkg-query -W -f '${db:Status-Abbrev}' "$2")" = "ii " ] || fail "$2 is not installed"
}

# What a package put on the disk, files and links, from its own list.
package_paths() { dpkg-deb --contents "$1" | awk '$1 !~ /^d/ { sub(/^\./, "", $6); print $6 }'; }

step "the game: dpkg -i $(basename "$game_deb")"
install_deb "$game_deb" zorlan
[ "$(command -v zorlan)" = /usr/bin/zorlan ] || fail "zorlan is not on the PATH"
[ -f /usr/share/applications/org.zorlan.game.desktop ] || fail "no menu entry"
[ -f /usr/share/icons/hicolor/256x256/apps/org.zorlan.game.png ] || fail "no icon"

useradd --create-home --home-dir "$work/home" --shell /bin/sh "$player"
as_player() { runuser -u "$player" -- env -i HOME="$work/home" PATH=/usr/bin:/bin LANG=C.UTF-8 "$@"; }

step "as a player: zorlan --version"
said=$(as_player zorlan --version)
echo "$said"
[[ $said == "Zorlan ${version//\~/-} (build "*", linux-x64, native)" ]] || fail "--version said \"$said\""

step "as a player: a headless bot game"
as_player zorlan --headless --bot --games 2 | tee "$work/games.txt"
grep -q '^games: 2, steps: [0-9]*, errors: 0$' "$work/games.txt" || fail "the headless games did not end well"
[ -f "$work/home/.local/share/zorlan/leaderboard.db" ] || fail "the scores are not in the player's data folder"

step "as a player: a window on a virtual display"
cat > "$work/window.sh" <<'EOF'
zorlan --bot >"$1/window.log" 2>&1 &
game=$!
sleep 8
import -window root "$1/window.png"
kill -TERM "$game"
for i in 1 2 3 4 5 6 7 8 9 10; do kill -0 "$game" 2>/dev/null || break; sleep 0.5; done
if kill -0 "$game" 2>/dev/null; then echo "the game outlived SIGTERM"; kill -9 "$game"; fi
wait "$game" || true
EOF
chmod 0755 "$work/window.sh"
as_player xvfb-run -a -s '-screen 0 1280x720x24' sh "$work/window.sh" "$work/home" | tee "$work/window.txt"
! grep -q outlived "$work/window.txt" || fail "the window did not close on SIGTERM"
colours=$(identify -format '%k' "$work/home/window.png")
[ "$colours" -ge 50 ] || { cat "$work/home/window.log" >&2; fail "the window shows only $colours colours"; }
[ -f "$work/home/.config/zorlan/prefs.json" ] || fail "the settings are not in the player's config folder"
echo "the window showed $colours colours"

if [ $# -gt 0 ]; then
  step "with the game installed: $*"
  "$@"
fi

step "the game: dpkg --purge"
dpkg --purge zorlan >"$work/dpkg.log" 2>&1 || { cat "$work/dpkg.log" >&2; fail "zorlan did not purge"; }
left=$(package_paths "$game_deb" | while read -r p; do [ -e "$p" ] || [ -L "$p" ] && echo "$p"; done || true)
[ -z "$left" ] || fail "purging left: $left"
[ ! -e /opt/zorlan ] || fail "purging left /opt/zorlan"
[ -f "$work/home/.local/share/zorlan/leaderboard.db" ] && [ -f "$work/home/.config/zorlan/prefs.json" ] \
  || fail "purging took the player's data"
echo "nothing of the game is left but the player's data"

step "the server: dpkg -i $(basename "$server_deb")"
install_deb "$server_deb" zorlan-server
getent passwd zorlan-server | grep -q ':/usr/sbin/nologin$' || fail "no system user zorlan-server without a shell"
[ "$(stat -c '%U:%G %a' /var/lib/zorlan-server)" = "zorlan-server:zorlan-server 750" ] || fail "/var/lib/zorlan-server: $(stat -c '%U:%G %a' /var/lib/zorlan-server)"
[ "$(stat -c '%U:%G %a' /etc/zorlan-server/appsettings.json)" = "root:zorlan-server 640" ] || fail "the settings' owner or mode is wrong"
systemd-analyze verify /usr/lib/systemd/system/zorlan-server.service || fail "the unit does not verify"

step "the server: the unit's command as its user, on loopback"
# As the unit starts it (its log format for the journal among its settings), on a free port of its own choosing.
runuser -u zorlan-server -- env ZORLAN_SERVER_Logging__Console__FormatterName=systemd \
  /opt/zorlan-server/zorlan-server --urls "http://127.0.0.1:0" --data /var/lib/zorlan-server >"$work/server.log" 2>&1 &
server=$!
address=
for i in $(seq 100); do
  address=$(grep -o 'listening on http://127\.0\.0\.1:[0-9]*' "$work/server.log" | sed 's/listening on //' || true)
  [ -n "$address" ] && break
  sleep 0.1
done
[ -n "$address" ] || { cat "$work/server.log" >&2; fail "the server did not say where it listens"; }
curl -sf "$address/health" | grep -q '"status":"ok"' || { cat "$work/server.log" >&2; fail "the server does not answer /health"; }
curl -sf -X POST -H 'Content-Type: application/json' -d '{"name":"Installed"}' "$address/v1/players" | grep -q '"token"' \
  || fail "the server did not sign a player in"
kill -TERM "$server"
wait "$server" || true
[ -f /var/lib/zorlan-server/scores.db ] || fail "the scores are not in /var/lib/zorlan-server"
grep -q '^<6>' "$work/server.log" || fail "the log lines carry no level for the journal"
echo "the server answered and kept its data in /var/lib/zorlan-server"

step "the server: dpkg --purge"
dpkg --purge zorlan-server >"$work/dpkg.log" 2>&1 || { cat "$work/dpkg.log" >&2; fail "zorlan-server did not purge"; }
left=$(package_paths "$server_deb" | while read -r p; do [ -e "$p" ] || [ -L "$p" ] && echo "$p"; done || true)
[ -z "$left" ] && [ ! -e /var/lib/zorlan-server ] && [ ! -e /etc/zorlan-server ] || fail "purging the server left: $left"
echo "the packages install, run and go cleanly"
