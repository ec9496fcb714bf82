#!/usr/bin/env bash
# Runs every test. Brings in what the tests need first (the reference server's npm packages).
# Arguments go to dotnet test, e.g. ./test.sh --filter FullyQualifiedName~FullRace
set -euo pipefail
cd "$(dirname "$0")"
if [ -f server/package.json ] && [ ! -d server/node_modules ]; then
  (cd server && npm ci --no-audit --no-fund --loglevel=error)
fi
exec dotnet test ThrottleCircuit.slnx -c Release "$@"
