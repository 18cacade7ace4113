#!/usr/bin/env bash
# Builds, serves and plays MyGame with a Gravelorn clone.
#   ./game.sh build            the tools, the code module and the signed content build (.gravelorn/content),
#                              and the small built-in build the app ships (.gravelorn/builtin)
#   ./game.sh serve            the game server on 127.0.0.1:$PORT with that build (leave it running)
#   ./game.sh play [options]   the launcher against that server; options: --headless, --frames N,
#                              --screenshot PATH.png, --quit-at-handover (see the launcher's usage)
# GRAVELORN_ROOT names the clone (set when the project was made), PORT the server's port.
set -euo pipefail
cd "$(dirname "$0")"
ROOT="${GRAVELORN_ROOT:-GRAVELORN_ROOT_VALUE}"
PORT="${PORT:-8890}"
# The signing key pair lives outside the project; only the public key is copied in.
KEYS="${XDG_DATA_HOME:-$HOME/.local/share}/Gravelorn/MyGame/keys"
if [ ! -f "$ROOT/src/GameCore/GameCore.csproj" ]; then
  echo "game.sh: no Gravelorn clone at '$ROOT': set GRAVELORN_ROOT to one" >&2
  exit 2
fi
tool() { dotnet run --no-build --project "$ROOT/src/$1" -- "${@:2}"; }

case "${1:-}" in
  build)
    for p in ContentBuilder GameServer BuildInApp; do dotnet build -nologo -v q "$ROOT/src/$p"; done
    if [ ! -f "$KEYS/content-private.pem" ]; then
      mkdir -p "$KEYS"
      tool ContentBuilder keygen "$KEYS/content-private.pem" "$KEYS/content-public.pem"
    fi
    cp "$KEYS/content-public.pem" content-public.pem
    dotnet build -nologo -v q -p:GravelornRoot="$ROOT"
    tool ContentBuilder build Content .gravelorn/content --key "$KEYS/content-private.pem" --game-module bin/Debug/net10.0/GameScripts.dll
    # The content that ships inside the app: only a note here, since the game itself is downloaded.
    if [ ! -f .gravelorn/builtin/catalog.json ]; then
      mkdir -p .gravelorn/builtin-source/builtin
      echo "The content that ships with the program; the game itself is downloaded." > .gravelorn/builtin-source/builtin/readme.txt
      tool ContentBuilder build .gravelorn/builtin-source .gravelorn/builtin --key "$KEYS/content-private.pem"
    fi
    ;;
  serve)
    # Its own release store: channels or app info saved in a shared one would be served instead of this build.
    tool GameServer --port "$PORT" --content "$PWD/.gravelorn/content" --appinfo "$PWD/appinfo" --data "$PWD/.gravelorn/server"
    ;;
  play)
    shift
    tool BuildInApp --settings "$PWD/settings.json" --server "http://127.0.0.1:$PORT" "$@"
    ;;
  *)
    sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//' >&2
    exit 2
    ;;
esac
