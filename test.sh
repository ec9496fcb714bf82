#!/usr/bin/env bash
# Runs every test. Brings in what the tests need first (the reference server's npm packages).
# Arguments go to dotnet test, e.g. ./test.sh --filter FullyQualifiedName~FullRace
set -euo pipefail
cd "$(dirname "$0")"

# better-sqlite3 builds its native part against the running Node's headers. The system's Node ships them in
# its include folder; pointed there, node-gyp does not try to download them.
node_prefix=$(node -p 'require("path").resolve(process.execPath, "..", "..")' 2>/dev/null || true)
if [ -n "$node_prefix" ] && [ -f "$node_prefix/include/node/node.h" ] && [ -z "${npm_config_nodedir:-}" ]; then
  export npm_config_nodedir="$node_prefix"
fi
# Install when a package is missing or the native module does not load (built for another Node, say).
if [ -f server/package.json ] &&
  ! (cd server && node -e 'new (require("better-sqlite3"))(":memory:").close(); require("socket.io"); require("socket.io-client")') >/dev/null 2>&1; then
  (cd server && npm ci --no-audit --no-fund --loglevel=error)
fi

status=0
dotnet test ThrottleCircuit.slnx -c Release "$@" || status=$?

# The server cluster's tests need real Redis and PostgreSQL; they run when both are installed.
if [ $# -eq 0 ] && [ -d server/test/cluster ]; then
  if command -v redis-server >/dev/null && { command -v postgres >/dev/null || ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1; }; then
    (cd server && node --test test/cluster/*.test.js) || status=$?
  else
    echo "server cluster tests skipped: redis-server and PostgreSQL are not installed"
  fi
fi
exit $status
