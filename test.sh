#!/usr/bin/env bash
# Runs every test. Brings in what the tests need first (the reference server's npm packages).
# Tests tagged Category=Long (the 64-racer race, several CPU minutes) are left out unless arguments are given,
# e.g. ./test.sh --filter Category=Long
set -euo pipefail
cd "$(dirname "$0")"
if [ -f server/package.json ] && [ ! -d server/node_modules ]; then
  (cd server && npm ci --no-audit --no-fund --loglevel=error)
fi
if [ "$#" -eq 0 ]; then
  set -- --filter "Category!=Long"
fi
exec dotnet test ThrottleCircuit.slnx -c Release "$@"
