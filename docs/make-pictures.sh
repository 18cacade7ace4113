#!/usr/bin/env bash
# Makes the README's pictures from headless runs of the demo with --screenshot (no window needed; the fonts
# fonts-dejavu-core and fonts-droid-fallback must be installed for the texts). Run from anywhere:
#   bash docs/make-pictures.sh
# Each run uses a fresh data folder, so the first boot downloads the game as a new player's would.
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs
port=${PICTURES_PORT:-18871}
slow_port=$((port + 1))
work=$(mktemp -d)
slow_pid=""
cleanup() { [ -n "$slow_pid" ] && kill "$slow_pid" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT

dotnet build samples/DemoRunner -v q --nologo >/dev/null
run() {  # run NAME FRAMES [options...]: a headless run of the demo, its last frame saved as docs/NAME.png
  local name=$1 frames=$2; shift 2
  XDG_DATA_HOME="$work/$name" dotnet run --no-build --project samples/DemoRunner -- \
    --headless --port "$port" --frames "$frames" --screenshot "$out/$name.png" "$@" >"$work/$name.log" 2>&1 \
    || { echo "the run for $name failed; its output:" >&2; tail -30 "$work/$name.log" >&2; exit 1; }
  echo "made $out/$name.png"
}

run launch-screen 90 --agreement on
ORBRUSH_AUTOPLAY=1 run game 600
DEMO_CONSOLE=1 run console 150

# The progress bar: the content from a static host that sends it slowly, caught halfway.
XDG_DATA_HOME="$work/progress" dotnet run --no-build --project samples/DemoRunner -- build >/dev/null
python3 - "$work/progress/Orbilune/GravelornDemo/content-build" "$slow_port" >"$work/slow.log" 2>&1 <<'PY' &
import functools, http.server, sys, time
class Slow(http.server.SimpleHTTPRequestHandler):
    def copyfile(self, source, dest):
        # About 20 KB/s: the compressed game (about 96 KB) is still arriving when the picture is taken.
        while chunk := source.read(2048):
            dest.write(chunk); dest.flush(); time.sleep(0.1)
    def log_message(self, *args): pass
handler = functools.partial(Slow, directory=sys.argv[1])
http.server.ThreadingHTTPServer(("127.0.0.1", int(sys.argv[2])), handler).serve_forever()
PY
slow_pid=$!
sleep 0.5
run progress 200 --content "http://127.0.0.1:$slow_port"
