#!/usr/bin/env bash
# First downloads of a growing fleet on a slow link: the game server and nginx (the deploy configuration) in one
# network namespace, the devices in another, and between them a link that vde's wirefilter delays 50 ms each way.
# Each device makes its first start as the launcher does (the check, the catalog and its signature by hash, then the
# bundles by hash, 4 at a time, over one connection) and its time is taken from its first request to its last byte.
# Needs root, iproute2, vde2 (vde_switch, wirefilter), nginx and curl.
# Usage: bash deploy/measure/fleet.sh [fleet sizes...]   (default: 10 50 100 200)
set -euo pipefail
for tool in nginx curl ip vde_switch wirefilter; do command -v "$tool" >/dev/null || { echo "error: $tool is not installed" >&2; exit 2; }; done
SIZES=("${@:-10 50 100 200}"); read -r -a SIZES <<<"${SIZES[*]}"
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
WORK=$(mktemp -d /tmp/gravelorn-fleet.XXXXXX)
chmod 755 "$WORK"
ID=g$$
SRV=$ID-srv DEV=$ID-dev LINK=$ID-link
PIDS=()
cleanup() {
  for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; done
  [[ -f $WORK/wirefilter.pid ]] && kill -- "-$(cat "$WORK/wirefilter.pid")" 2>/dev/null || true
  [[ -f $WORK/vde.pid ]] && kill "$(cat "$WORK/vde.pid")" 2>/dev/null || true
  wait 2>/dev/null || true
  for ns in "$SRV" "$DEV" "$LINK"; do ip netns delete "$ns" 2>/dev/null || true; done
  rm -rf "$WORK"
}
trap cleanup EXIT
in_srv() { ip netns exec "$SRV" "$@"; }

# The link: server side and device side each on a bridge with a tap; vde joins the taps, wirefilter delays them.
for ns in "$SRV" "$DEV" "$LINK"; do ip netns add "$ns"; ip -n "$ns" link set lo up; done
# Made here with names of this run, then moved into their namespaces.
ip link add "${ID}a" type veth peer name "${ID}b"
ip link add "${ID}c" type veth peer name "${ID}d"
ip link set "${ID}a" netns "$SRV" name srv0
ip link set "${ID}b" netns "$LINK" name srvp
ip link set "${ID}c" netns "$DEV" name dev0
ip link set "${ID}d" netns "$LINK" name devp
ip -n "$LINK" tuntap add ts mode tap
ip -n "$LINK" tuntap add td mode tap
ip -n "$LINK" link add links type bridge
ip -n "$LINK" link add linkd type bridge
ip -n "$LINK" link set srvp master links
ip -n "$LINK" link set ts master links
ip -n "$LINK" link set devp master linkd
ip -n "$LINK" link set td master linkd
for l in links linkd ts td srvp devp; do ip -n "$LINK" link set "$l" up; done
ip -n "$SRV" addr add 192.168.77.1/24 dev srv0; ip -n "$SRV" link set srv0 up
ip -n "$DEV" addr add 192.168.77.2/24 dev dev0; ip -n "$DEV" link set dev0 up
ip netns exec "$LINK" vde_switch --daemon --hub --tap ts --sock "$WORK/vde" --pidfile "$WORK/vde.pid" </dev/null >"$WORK/vde.log" 2>&1
sleep 0.5
ip netns exec "$LINK" setsid -f sh -c "echo \$\$ >'$WORK/wirefilter.pid'; sleep infinity | wirefilter -v '$WORK/vde:tap://td' -d 50" </dev/null >"$WORK/wirefilter.log" 2>&1

# A build of six bundles of 200 KB, one game-server instance and nginx in the server's namespace.
dotnet build -c Release -v q -nologo "$ROOT/src/GameServer" >/dev/null
dotnet build -c Release -v q -nologo "$ROOT/src/ContentBuilder" >/dev/null
BUILDER="$ROOT/src/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll"
mkdir -p "$WORK/src" "$WORK/keys"
for i in 1 2 3 4 5 6; do mkdir -p "$WORK/src/part$i"; head -c 204800 /dev/urandom >"$WORK/src/part$i/blob$i.bin"; done
dotnet "$BUILDER" keygen "$WORK/keys/content.pem" "$WORK/keys/content.pub.pem" >/dev/null
dotnet "$BUILDER" build "$WORK/src" "$WORK/build" --key "$WORK/keys/content.pem" >/dev/null
HASH=$(cat "$WORK/build/catalog.hash")
export GRAVELORN_OPERATOR_PASSWORD="fleet-$$-$RANDOM$RANDOM"
ip netns exec "$SRV" dotnet "$ROOT/src/GameServer/bin/Release/net10.0/GameServer.dll" --port 8881 --data "$WORK/data" \
  --content-public-key "$WORK/keys/content.pub.pem" --appinfo "$WORK/appinfo" --log-level warning >"$WORK/server.log" 2>&1 &
PIDS+=($!)
for _ in $(seq 200); do in_srv curl -s -o /dev/null http://127.0.0.1:8881/ && break; sleep 0.1; done
GRAVELORN_PUBLISH_TOKEN="$GRAVELORN_OPERATOR_PASSWORD" in_srv dotnet "$BUILDER" publish "$WORK/build" --server http://127.0.0.1:8881 >/dev/null
JAR="$WORK/cookies"
token() { in_srv curl -s -b "$JAR" -c "$JAR" "http://127.0.0.1:8881$1" | grep -o 'name="__af" value="[^"]*"' | head -1 | sed 's/.*value="//; s/"$//'; }
in_srv curl -s -b "$JAR" -c "$JAR" -o /dev/null --data-urlencode "secret=$GRAVELORN_OPERATOR_PASSWORD" --data-urlencode "__af=$(token /ops/login)" http://127.0.0.1:8881/ops/login
in_srv curl -s -b "$JAR" -c "$JAR" -o /dev/null --data "platform=1&channel=production&build=1" --data-urlencode "__af=$(token /ops)" http://127.0.0.1:8881/ops/channel/create
mkdir -p "$WORK/nginx"
sed -e '/^    server 127.0.0.1:8882 /d' -e 's#    listen 80;#    listen 192.168.77.1:8080;#' -e "s#/var/cache/nginx/gravelorn#$WORK/nginx/cache#" \
  "$ROOT/deploy/nginx/gravelorn.conf" >"$WORK/nginx/site.conf"
cat >"$WORK/nginx/nginx.conf" <<CONF
daemon off;
user $(id -un);
worker_processes 4;
pid $WORK/nginx/nginx.pid;
error_log $WORK/nginx/error.log warn;
events { worker_connections 4096; }
http {
  access_log off;
  client_body_temp_path $WORK/nginx/body; proxy_temp_path $WORK/nginx/proxy; fastcgi_temp_path $WORK/nginx/fastcgi;
  uwsgi_temp_path $WORK/nginx/uwsgi; scgi_temp_path $WORK/nginx/scgi;
  include $WORK/nginx/site.conf;
}
CONF
ip netns exec "$SRV" nginx -p "$WORK/nginx" -c "$WORK/nginx/nginx.conf" &
PIDS+=($!)
BASE=http://192.168.77.1:8080
for _ in $(seq 100); do ip netns exec "$DEV" curl -sf --max-time 5 -o /dev/null "$BASE/release/1/production/fleet-device-0/catalog.hash" && break; sleep 0.2; done
ip netns exec "$DEV" curl -sf --max-time 5 -o /dev/null "$BASE/release/1/production/fleet-device-0/catalog.hash" || { echo "error: the devices do not reach nginx over the link" >&2; exit 1; }
echo "round trip on the link (a TCP connect): $(ip netns exec "$DEV" curl -s -o /dev/null -w '%{time_connect}' "$BASE/release/1/production/fleet-device-0/catalog.hash") s"

# One device's first start; prints its seconds.
BUNDLES=$(for f in "$WORK"/build/bundles/*.bundle; do b=${f##*/}; printf '%s/files/%s\n' "$BASE" "${b%.bundle}"; done)
export BASE HASH BUNDLES
start() {
  local t0 t1 args=()
  t0=$(date +%s.%N)
  curl -sf -o /dev/null "$BASE/release/1/production/fleet-$1/catalog.hash"
  curl -sf -o /dev/null "$BASE/files/$HASH" -o /dev/null "$BASE/files/$HASH.sig"
  while read -r u; do args+=(-o /dev/null "$u"); done <<<"$BUNDLES"
  curl -sf --no-progress-meter -Z --parallel-max 4 "${args[@]}"
  t1=$(date +%s.%N)
  echo "$t1 - $t0" | bc
}
export -f start
# The cache holds the build before the first fleet: each fleet measures the link and the cache, not the first fill.
ip netns exec "$DEV" bash -c 'start warm' >/dev/null
echo "fleet size   first start per device: median   90th   slowest   (s, 50 ms each way, 1.2 MB per device)"
for n in "${SIZES[@]}"; do
  seq "$n" | sed "s/^/n$n-/" | ip netns exec "$DEV" xargs -P "$n" -I{} bash -c 'start {}' | sort -n >"$WORK/times"
  awk -v n="$n" '{ t[NR] = $1 } END { printf "%10d   %34.2f %6.2f %9.2f\n", n, t[int((NR + 1) / 2)], t[int(NR * 0.9 + 0.5)], t[NR] }' "$WORK/times"
done
