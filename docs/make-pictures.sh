#!/usr/bin/env bash
# Makes the README's pictures and the table of screens (docs/screens.md) from headless runs of the demo with
# --screenshot (no window needed; the fonts fonts-dejavu-core and fonts-droid-fallback must be installed for the
# texts). Run from anywhere:
#   bash docs/make-pictures.sh
# Each run starts from a fresh copy of one prepared data folder, so every boot downloads the game as a new
# player's would. DEMO_PRESS presses buttons at given frames, for the panels a player opens.
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs
shots=docs/screens
port=${PICTURES_PORT:-18871}
slow_port=$((port + 1))
broken_port=$((port + 2))
work=$(mktemp -d)
pids=()
cleanup() { for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT
mkdir -p "$shots"

dotnet build samples/DemoRunner -v q --nologo >/dev/null
XDG_DATA_HOME="$work/base" dotnet run --no-build --project samples/DemoRunner -- build >/dev/null
demo_data() { echo "$1/Orbilune/GravelornDemo"; }

# run FILE FRAMES [options...]: a headless run of the demo from a fresh data folder, its last frame saved as FILE.
# APPINFO (a version answer) and the environment pass through.
run() {
  local file=$1 frames=$2; shift 2
  local home="$work/run-$(basename "$file" .png)"
  rm -rf "$home"; mkdir -p "$home"; cp -r "$work/base/Orbilune" "$home/"
  if [ -n "${APPINFO:-}" ]; then printf '%s\n' "$APPINFO" >"$(demo_data "$home")/appinfo/platform-1.json"; fi
  XDG_DATA_HOME="$home" dotnet run --no-build --project samples/DemoRunner -- \
    --headless --port "$port" --frames "$frames" --screenshot "$file" "$@" >"$home.log" 2>&1 \
    || { echo "the run for $file failed; its output:" >&2; tail -30 "$home.log" >&2; exit 1; }
  echo "made $file"
}

version() {  # version CODE FORCE DOWN: a version answer
  printf '{ "platform": 1, "version_code": %s, "version_name": "1.%s.0", "force_update": %s, "region": "local", "file_url": "", "isServerDown": %s, "isTestOver": false }' "$1" "$1" "$2" "$3"
}

# The content from a static host that sends it slowly (caught halfway), and from one whose bundles all fail.
python3 - "$(demo_data "$work/base")/content-build" "$slow_port" "$broken_port" >"$work/hosts.log" 2>&1 <<'PY' &
import functools, http.server, sys, threading, time
class Slow(http.server.SimpleHTTPRequestHandler):
    def copyfile(self, source, dest):
        # About 20 KB/s: the compressed game (about 96 KB) is still arriving when the picture is taken.
        while chunk := source.read(2048):
            dest.write(chunk); dest.flush(); time.sleep(0.1)
    def log_message(self, *args): pass
class Broken(http.server.SimpleHTTPRequestHandler):
    def do_GET(self):
        if "/bundles/" in self.path: self.send_error(503, "the content host is down"); return
        super().do_GET()
    def log_message(self, *args): pass
folder = sys.argv[1]
for handler, port in ((Slow, sys.argv[2]), (Broken, sys.argv[3])):
    server = http.server.ThreadingHTTPServer(("127.0.0.1", int(port)), functools.partial(handler, directory=folder))
    threading.Thread(target=server.serve_forever, daemon=True).start()
threading.Event().wait()
PY
pids+=($!)
sleep 0.5

states=(checking no-network agreement reminder user-agreement privacy update forced-update test-over server-error progress download-failed game game-over console)
for size in 480x640 1280x720; do
  at() { echo "$shots/$1-$size.png"; }
  w=(--window-size "$size")
  run "$(at checking)" 30 "${w[@]}"
  run "$(at no-network)" 90 "${w[@]}" --offline
  run "$(at agreement)" 90 "${w[@]}" --agreement on
  DEMO_PRESS="VisitorLogin/Entrance@80" run "$(at reminder)" 90 "${w[@]}" --agreement on
  DEMO_PRESS="VisitorLogin/Entrance@70;VisitorLogin/Toggle/Btn_User@80" run "$(at user-agreement)" 90 "${w[@]}" --agreement on
  DEMO_PRESS="VisitorLogin/Toggle/Btn_Privacy@80" run "$(at privacy)" 90 "${w[@]}" --agreement on
  APPINFO=$(version 2 0 false) run "$(at update)" 120 "${w[@]}"
  APPINFO=$(version 2 1 false) run "$(at forced-update)" 120 "${w[@]}"
  APPINFO=$(version -404 0 false) run "$(at test-over)" 120 "${w[@]}"
  APPINFO=$(version 1 0 true) run "$(at server-error)" 120 "${w[@]}"
  run "$(at progress)" 200 "${w[@]}" --content "http://127.0.0.1:$slow_port"
  run "$(at download-failed)" 200 "${w[@]}" --content "http://127.0.0.1:$broken_port"
  ORBRUSH_AUTOPLAY=1 run "$(at game)" 600 "${w[@]}"
  ORBRUSH_AUTOPLAY=miss run "$(at game-over)" 900 "${w[@]}"
  ORBRUSH_AUTOPLAY=1 DEMO_CONSOLE=1 run "$(at console)" 600 "${w[@]}"
done

# The README's four pictures are the landscape ones.
cp "$shots/agreement-1280x720.png" "$out/launch-screen.png"
cp "$shots/progress-1280x720.png" "$out/progress.png"
cp "$shots/game-1280x720.png" "$out/game.png"
cp "$shots/console-1280x720.png" "$out/console.png"

{
  echo "# Screens"
  echo
  echo "Every launcher state, the game and the debug console at a phone held upright (480×640) and the default window"
  echo "(1280×720), from headless runs of the demo. \`bash docs/make-pictures.sh\` makes them again."
  echo
  echo "| state | 480×640 | 1280×720 |"
  echo "|---|---|---|"
  for s in "${states[@]}"; do
    echo "| $s | ![$s at 480×640](screens/$s-480x640.png) | ![$s at 1280×720](screens/$s-1280x720.png) |"
  done
} >"$out/screens.md"
echo "made $out/screens.md"
