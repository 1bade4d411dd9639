#!/usr/bin/env bash
# Regenerates NAME_fuzz.expected from a reference build of the C module:
#   regen-fuzz.sh lpeg|rapidjson|pb DIR-WITH-THE-.so
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
LUA_CPATH="$2/?.so" lua5.4 "$1_fuzz.lua" > "$1_fuzz.expected"
