#!/usr/bin/env bash
# Regenerates NAME_fuzz.expected from a reference build of the C module:
#   regen-fuzz.sh lpeg|rapidjson|pb|kcp DIR-WITH-THE-.so (for kcp: a kcp.so binding ikcp.c with the lkcp_* API)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
LUA_CPATH="$2/?.so" lua5.4 "$1_fuzz.lua" > "$1_fuzz.expected"
