#!/usr/bin/env bash
# Load figures of the cache tier on this machine: two game-server instances (Release build) on one PostgreSQL
# database, nginx with deploy/nginx/gravelorn.conf in front, and wrk (32 connections) against
#  - the catalog path for 100 000 distinct device ids, through the cache and straight to one instance;
#  - a 1 MB bundle through the cache, beside the same nginx sending the same file from a folder, in one run;
#  - what a start with nothing new costs on the network beyond the version request.
# Usage: GRAVELORN_TEST_POSTGRES='Host=127.0.0.1;Port=55432;Username=postgres;Database=postgres' bash deploy/measure/run.sh [seconds] [rounds]
set -euo pipefail
: "${GRAVELORN_TEST_POSTGRES:?set it to a PostgreSQL connection string, such as the one bash .ci/postgres start prints}"
for tool in nginx wrk psql curl; do command -v "$tool" >/dev/null || { echo "error: $tool is not installed" >&2; exit 2; }; done
SECONDS_EACH=${1:-10}
ROUNDS=${2:-3}
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
WORK=$(mktemp -d /tmp/gravelorn-measure.XXXXXX)
PIDS=()
DB=gravelorn_measure_$$
# psql takes a URI; the connection string's parts, one by one.
part() { tr ';' '\n' <<<"$GRAVELORN_TEST_POSTGRES" | sed -n "s/^$1=//Ip" | head -1; }
PGHOST=$(part Host); PGPORT=$(part Port); PGUSER=$(part Username); export PGHOST PGPORT PGUSER PGPASSWORD="$(part Password)"
cleanup() {
  for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  psql -q -d postgres -c "DROP DATABASE IF EXISTS $DB WITH (FORCE)" >/dev/null 2>&1 || true
  rm -rf "$WORK"
}
trap cleanup EXIT
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
wait_port() { for _ in $(seq 200); do (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null && return 0; sleep 0.1; done; echo "error: nothing listens on $1" >&2; exit 1; }

echo "building (Release)..."
dotnet build -c Release -v q -nologo "$ROOT/src/GameServer" >/dev/null
dotnet build -c Release -v q -nologo "$ROOT/src/ContentBuilder" >/dev/null
SERVER="$ROOT/src/GameServer/bin/Release/net10.0/GameServer.dll"
BUILDER="$ROOT/src/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll"

# A build of six bundles of 1 MB each (random bytes: sent as they are), signed with a key of this run.
mkdir -p "$WORK/src" "$WORK/keys"
for i in 1 2 3 4 5 6; do mkdir -p "$WORK/src/part$i"; head -c 1048576 /dev/urandom >"$WORK/src/part$i/blob$i.bin"; done
dotnet "$BUILDER" keygen "$WORK/keys/content.pem" "$WORK/keys/content.pub.pem" >/dev/null
dotnet "$BUILDER" build "$WORK/src" "$WORK/build" --key "$WORK/keys/content.pem" >/dev/null

psql -q -d postgres -c "CREATE DATABASE $DB" >/dev/null
CONN="Host=$PGHOST;Port=$PGPORT;Username=$PGUSER;Database=$DB${PGPASSWORD:+;Password=$PGPASSWORD}"
export GRAVELORN_OPERATOR_PASSWORD="measure-$$-$RANDOM$RANDOM"
A=$(free_port); B=$(free_port)
for port in "$A" "$B"; do
  dotnet "$SERVER" --port "$port" --data "$WORK/data-$port" --database "$CONN" --content-public-key "$WORK/keys/content.pub.pem" \
    --appinfo "$WORK/appinfo" --log-level warning >"$WORK/server-$port.log" 2>&1 &
  PIDS+=($!)
done
wait_port "$A"; wait_port "$B"
GRAVELORN_PUBLISH_TOKEN="$GRAVELORN_OPERATOR_PASSWORD" dotnet "$BUILDER" publish "$WORK/build" --server "http://127.0.0.1:$A" >/dev/null

# Point production at build 1 through the operator page (a login, then the form with its anti-forgery token).
JAR="$WORK/cookies"
token() { curl -s -b "$JAR" -c "$JAR" "http://127.0.0.1:$A$1" | grep -o 'name="__af" value="[^"]*"' | head -1 | sed 's/.*value="//; s/"$//'; }
curl -s -b "$JAR" -c "$JAR" -o /dev/null --data-urlencode "secret=$GRAVELORN_OPERATOR_PASSWORD" --data-urlencode "__af=$(token /ops/login)" "http://127.0.0.1:$A/ops/login"
curl -s -b "$JAR" -c "$JAR" -o /dev/null --data "platform=1&channel=production&build=1" --data-urlencode "__af=$(token /ops)" "http://127.0.0.1:$A/ops/channel/create"
HASH=$(cat "$WORK/build/catalog.hash")
# The other instance sees the change within its revalidation interval (1 s).
for _ in $(seq 50); do curl -sf "http://127.0.0.1:$B/release/1/production/measure-device-000000/catalog.hash" | grep -q "$HASH" && break; sleep 0.1; done
curl -sf "http://127.0.0.1:$B/release/1/production/measure-device-000000/catalog.hash" | grep -q "$HASH" || { echo "error: the channel was not set" >&2; exit 1; }

# nginx: the deploy configuration as it stands, its addresses and cache folder changed; beside it the same file from a folder.
CACHE=$(free_port); STATIC=$(free_port)
mkdir -p "$WORK/nginx" "$WORK/static"
BUNDLE=$(ls "$WORK/build/bundles" | head -1)
SHA=${BUNDLE%.bundle}
cp "$WORK/build/bundles/$BUNDLE" "$WORK/static/$SHA"
sed -e "s#^    server 127.0.0.1:8881 #    server 127.0.0.1:$A #; s#^    server 127.0.0.1:8882 #    server 127.0.0.1:$B #" \
    -e "s#    listen 80;#    listen 127.0.0.1:$CACHE;#" -e "s#/var/cache/nginx/gravelorn#$WORK/nginx/cache#" \
    "$ROOT/deploy/nginx/gravelorn.conf" >"$WORK/nginx/site.conf"
cat >"$WORK/nginx/nginx.conf" <<CONF
daemon off;
user $(id -un);
worker_processes auto;
pid $WORK/nginx/nginx.pid;
error_log $WORK/nginx/error.log warn;
events { worker_connections 4096; }
http {
  # Only the requests of the device walk below are logged (wrk's are not): what went to an instance, and the bytes.
  map \$http_x_measure \$measured { default 0; walk 1; }
  log_format measure '\$uri \$upstream_cache_status \$upstream_addr \$request_length \$bytes_sent';
  access_log $WORK/nginx/walk.log measure if=\$measured;
  client_body_temp_path $WORK/nginx/body; proxy_temp_path $WORK/nginx/proxy; fastcgi_temp_path $WORK/nginx/fastcgi;
  uwsgi_temp_path $WORK/nginx/uwsgi; scgi_temp_path $WORK/nginx/scgi;
  include $WORK/nginx/site.conf;
  server { listen 127.0.0.1:$STATIC; root $WORK/static; sendfile on; tcp_nopush on; location / { default_type application/octet-stream; } }
}
CONF
nginx -p "$WORK/nginx" -c "$WORK/nginx/nginx.conf" &
PIDS+=($!)
wait_port "$CACHE"; wait_port "$STATIC"

# 200 devices with distinct ids start through the cache at once, as the launcher does: the check, the catalog and its
# signature by hash, then the six bundles by hash.
walk() {
  local device=$1 base="http://127.0.0.1:$CACHE" h=(-s -o /dev/null -H "X-Measure: walk")
  curl "${h[@]}" "$base/release/1/production/walk-device-$device/catalog.hash"
  curl "${h[@]}" "$base/files/$HASH"; curl "${h[@]}" "$base/files/$HASH.sig"
  for f in "$WORK"/build/bundles/*.bundle; do b=${f##*/}; curl "${h[@]}" "$base/files/${b%.bundle}"; done
}
export -f walk; export CACHE HASH WORK
: >"$WORK/nginx/walk.log"
seq -w 0 199 | xargs -P 32 -I{} bash -c 'walk {}'
sleep 1
echo "200 devices through the cache: $(awk '$3 != "-"' "$WORK/nginx/walk.log" | wc -l) of $(wc -l <"$WORK/nginx/walk.log") requests reached an instance:"
awk '$3 != "-" { n[$1]++ } END { for (u in n) print n[u], u }' "$WORK/nginx/walk.log" | sed 's#/release/1/production/walk-device-[0-9]*/#/release/1/production/<device>/#' \
  | awk '{ c[$2] += $1 } END { for (u in c) printf "  %5d  %s\n", c[u], u }' | sort -k2
curl -sf -o /dev/null "http://127.0.0.1:$CACHE/files/$SHA" && curl -sI "http://127.0.0.1:$CACHE/files/$SHA" | grep -qi '^X-Cache-Status: HIT' || { echo "error: the cache does not answer the bundle from its copy" >&2; cat "$WORK/nginx/error.log" >&2; curl -si "http://127.0.0.1:$CACHE/files/$SHA" | head -5 >&2; exit 1; }

# One wrk run: requests/s, transfer/s and the 99th percentile, on one line.
run() {
  local what=$1; shift
  wrk -t4 -c32 -d"${SECONDS_EACH}s" --latency "$@" >"$WORK/wrk.out"
  printf '%-44s %12s req/s %10s/s  p99 %-8s %s\n' "$what" "$(awk '/^Requests\/sec/{print $2}' "$WORK/wrk.out")" \
    "$(awk '/^Transfer\/sec/{print $2}' "$WORK/wrk.out")" "$(awk '$1=="99%"{print $2}' "$WORK/wrk.out")" \
    "$(awk '/Non-2xx/{print "(" $NF " answers not 2xx)"} /Socket errors/{print "(" $0 ")"}' "$WORK/wrk.out")"
}
LUA="$ROOT/deploy/measure/catalog-ids.lua"
echo "wrk, 32 connections, ${SECONDS_EACH} s each, $(nproc) cores shared with everything else on this machine"
for round in $(seq "$ROUNDS"); do
  echo "round $round"
  run "catalog path, 100 000 ids, through the cache" -s "$LUA" "http://127.0.0.1:$CACHE"
  run "catalog path, 100 000 ids, one instance" -s "$LUA" "http://127.0.0.1:$A"
  # Side by side, the order swapped each round so that neither always runs on a warmer machine.
  if (( round % 2 )); then
    run "1 MB bundle through the cache" "http://127.0.0.1:$CACHE/files/$SHA"
    run "1 MB bundle, nginx from a folder" "http://127.0.0.1:$STATIC/$SHA"
  else
    run "1 MB bundle, nginx from a folder" "http://127.0.0.1:$STATIC/$SHA"
    run "1 MB bundle through the cache" "http://127.0.0.1:$CACHE/files/$SHA"
  fi
done

# A start with nothing new: the catalog answer with the catalog the device has; what goes each way, headers included.
curl -s -o /dev/null -H "X-Measure: walk" -H "If-None-Match: \"$HASH\"" -w 'start with nothing new: %{http_code}, request %{size_request} bytes, answer %{size_header} + %{size_download} bytes' \
  "http://127.0.0.1:$CACHE/release/1/production/measure-device-000001/catalog.hash"
sleep 1
tail -1 "$WORK/nginx/walk.log" | awk '{ printf " (nginx: %d bytes in, %d bytes out)\n", $4, $5 }'
