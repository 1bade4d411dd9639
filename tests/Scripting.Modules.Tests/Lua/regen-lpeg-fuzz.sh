#!/usr/bin/env bash
# Regenerates lpeg_fuzz.expected from a reference LPeg 1.1 build: regen-lpeg-fuzz.sh DIR-WITH-lpeg.so
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
LUA_CPATH="$1/?.so" lua5.4 lpeg_fuzz.lua > lpeg_fuzz.expected
