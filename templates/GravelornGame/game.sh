#!/usr/bin/env bash
# Builds, serves, plays and releases MyGame with a Gravelorn clone.
#   ./game.sh keygen [--force]    make the project's content key pair (once per project)
#   ./game.sh build               the tools (only when their sources changed), the code module, the signed content
#                                 build (.gravelorn/content) and the small built-in build the app ships (.gravelorn/builtin)
#   ./game.sh serve               the game server on 127.0.0.1:$PORT with that build, the project's public key and the
#                                 operator token in .gravelorn/operator-token (made on first use); leave it running
#   ./game.sh play [options]      the launcher against the server: --headless, --frames N, --screenshot PATH.png,
#                                 --quit-at-handover, --forget-refused ... (see the launcher's --help)
#   ./game.sh publish [--note T]  upload the content build to the server; prints the build's number
#   ./game.sh release ACTION ...  an operator action on the server: status, channel create, point, rollout
#                                 start|share|finish|stop, note, appinfo set|use-file, audit (./game.sh release --help)
# GRAVELORN_ROOT names the clone (set when the project was made), PORT the local server's port, SERVER another server
# (with TOKEN_FILE, its operator token "name:secret"), GRAVELORN_KEYS the folder of the key pair (default
# .gravelorn/keys; keep a copy of content-private.pem somewhere safe and never commit it).
set -euo pipefail
cd "$(dirname "$0")"
ROOT="${GRAVELORN_ROOT:-GRAVELORN_ROOT_VALUE}"
PORT="${PORT:-8890}"
SERVER="${SERVER:-http://127.0.0.1:$PORT}"
TOKEN_FILE="${TOKEN_FILE:-.gravelorn/operator-token}"
KEYS="${GRAVELORN_KEYS:-.gravelorn/keys}"
PRIVATE_KEY="$KEYS/content-private.pem"
PUBLIC_KEY="content-public.pem"
TOOLS_STAMP=".gravelorn/tools.stamp"
TOOLS=(ContentBuilder GameServer BuildInApp)
if [ ! -f "$ROOT/src/GameCore/GameCore.csproj" ]; then
  echo "game.sh: no Gravelorn clone at '$ROOT': set GRAVELORN_ROOT to one" >&2
  exit 2
fi
tool() { dotnet "$ROOT/src/$1/bin/Debug/net10.0/$1.dll" "${@:2}"; }

# The tools are current when each is built and no source of the clone changed since they last were.
tools_current() {
  [ -f "$TOOLS_STAMP" ] || return 1
  for p in "${TOOLS[@]}"; do [ -f "$ROOT/src/$p/bin/Debug/net10.0/$p.dll" ] || return 1; done
  [ -z "$(find "$ROOT/src" "$ROOT/Directory.Build.props" "$ROOT/Directory.Packages.props" \
      \( -name bin -o -name obj \) -prune -o -type f -newer "$TOOLS_STAMP" -print -quit)" ]
}

need_token() {
  if [ ! -s "$TOKEN_FILE" ]; then
    echo "game.sh: no operator token in $TOKEN_FILE: start ./game.sh serve once (it makes one), or set TOKEN_FILE" >&2
    exit 2
  fi
}

case "${1:-}" in
  keygen)
    if { [ -f "$PUBLIC_KEY" ] || [ -f "$PRIVATE_KEY" ]; } && [ "${2:-}" != "--force" ]; then
      echo "game.sh: the project has a content key already ($PUBLIC_KEY, $PRIVATE_KEY); launchers trust only that key." >&2
      echo "  To build, put its private key at $PRIVATE_KEY (or set GRAVELORN_KEYS to the folder that holds it)." >&2
      echo "  To change the key on purpose, run ./game.sh keygen --force and ship the new $PUBLIC_KEY with the launcher:" >&2
      echo "  launchers that have the old one refuse content signed with the new." >&2
      exit 1
    fi
    mkdir -p "$KEYS"
    tool ContentBuilder keygen "$PRIVATE_KEY" "$KEYS/content-public.pem" --force
    cp "$KEYS/content-public.pem" "$PUBLIC_KEY"
    rm -rf .gravelorn/builtin   # signed with the old key: made again by the next build
    echo "Made the content key pair: keep $PRIVATE_KEY safe (and out of version control); commit $PUBLIC_KEY."
    ;;
  build)
    if [ ! -f "$PRIVATE_KEY" ]; then
      if [ ! -f "$PUBLIC_KEY" ]; then
        echo "game.sh: this project has no content key yet: run ./game.sh keygen first" >&2
      else
        echo "game.sh: no private key at $PRIVATE_KEY for the project's public key $PUBLIC_KEY." >&2
        echo "  Put that key there, or set GRAVELORN_KEYS to the folder that holds it. A new key (./game.sh keygen --force)" >&2
        echo "  would make launchers that have $PUBLIC_KEY refuse the content." >&2
      fi
      exit 1
    fi
    if tools_current; then
      echo "The tools are up to date."
      references=(-p:BuildProjectReferences=false)
    else
      for p in "${TOOLS[@]}"; do dotnet build -nologo -v q "$ROOT/src/$p"; done
      mkdir -p .gravelorn && touch "$TOOLS_STAMP"
      references=()
    fi
    dotnet build -nologo -v q -p:GravelornRoot="$ROOT" "${references[@]}"
    tool ContentBuilder build Content .gravelorn/content --key "$PRIVATE_KEY" --public-key "$PUBLIC_KEY" \
      --game-module bin/Debug/net10.0/GameScripts.dll
    # The content that ships inside the app: only a note here, since the game itself is downloaded. Made again when
    # the key changed, so the launcher never holds built-in content signed with another key.
    if [ ! -f .gravelorn/builtin/catalog.json ] || [ "$PUBLIC_KEY" -nt .gravelorn/builtin/catalog.json ]; then
      mkdir -p .gravelorn/builtin-source/builtin
      echo "The content that ships with the program; the game itself is downloaded." > .gravelorn/builtin-source/builtin/readme.txt
      rm -rf .gravelorn/builtin
      tool ContentBuilder build .gravelorn/builtin-source .gravelorn/builtin --key "$PRIVATE_KEY" --public-key "$PUBLIC_KEY"
    fi
    ;;
  serve)
    if [ ! -s "$TOKEN_FILE" ]; then
      mkdir -p "$(dirname "$TOKEN_FILE")"
      (umask 077 && od -An -N24 -tx1 /dev/urandom | tr -d ' \n' > "$TOKEN_FILE")
      echo "Made the operator token in $TOKEN_FILE (the operator page's password, and the token of publish and release)."
    fi
    # Its own release store: channels or app info saved in a shared one would be served instead of this build.
    tool GameServer --port "$PORT" --content "$PWD/.gravelorn/content" --appinfo "$PWD/appinfo" --data "$PWD/.gravelorn/server" \
      --content-public-key "$PUBLIC_KEY" --operator-password-file "$TOKEN_FILE"
    ;;
  play)
    shift
    tool BuildInApp --settings "$PWD/settings.json" --server "$SERVER" "$@"
    ;;
  publish)
    shift
    need_token
    tool ContentBuilder publish .gravelorn/content --server "$SERVER" --token-file "$TOKEN_FILE" "$@"
    ;;
  release)
    shift
    if [ "${1:-}" = "--help" ] || [ "${1:-}" = "-h" ] || [ $# -eq 0 ]; then tool ContentBuilder release --help; exit 0; fi
    need_token
    tool ContentBuilder release "$@" --server "$SERVER" --token-file "$TOKEN_FILE"
    ;;
  *)
    sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//' >&2
    exit 2
    ;;
esac
