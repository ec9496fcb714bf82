#!/usr/bin/env bash
# Runs every test. Brings in what the tests need first (the reference server's npm packages).
# Arguments go to dotnet test, e.g. ./test.sh --filter FullyQualifiedName~FullRace
set -euo pipefail
cd "$(dirname "$0")"
if [ -f server/package.json ]; then
  # Installed means every package loads, the native account store included: a node_modules folder copied
  # from another machine or Node version exists but fails here, and the server tests would only time out.
  # A lock file newer than the installed tree means a pull brought packages the installed tree lacks.
  if [ server/package-lock.json -nt server/node_modules/.package-lock.json ] ||
    ! (cd server && node -e "require('better-sqlite3')(':memory:').close(); require('socket.io'); require('socket.io-client'); require('eslint')") >/dev/null 2>&1; then
    # better-sqlite3 compiles when no prebuilt binary can be fetched; node-gyp then needs Node's headers.
    # Those of the installed Node (the nodejs package ships them) spare it a download.
    node_prefix=$(dirname "$(dirname "$(command -v node)")")
    if [ -z "${npm_config_nodedir:-}" ] && [ -f "$node_prefix/include/node/node.h" ] && [ -f "$node_prefix/include/node/common.gypi" ]; then
      export npm_config_nodedir="$node_prefix"
    fi
    echo "test.sh: installing the reference server's npm packages (the native module may take a few minutes to compile)"
    (cd server && npm ci --no-audit --no-fund --loglevel=error)
  fi
  # The native password hash (npm ci builds it; the server falls back to crypto.scrypt without it) is rebuilt
  # when its sources are newer than the build, as after a pull into a tree installed before.
  romix=server/native/build/Release/romix.node
  if [ ! -f "$romix" ] || [ -n "$(find server/native -maxdepth 1 -type f -newer "$romix")" ]; then
    (cd server && node native/build.js)
  fi
fi

status=0
dotnet test ThrottleCircuit.slnx -c Release "$@" || status=$?

# The reference server's own tests (its lint first, then node --test), with the full suite only.
if [ $# -eq 0 ] && [ -f server/package.json ]; then
  (cd server && npm test --silent) || status=$?
fi

# The server cluster's tests need real Redis, PostgreSQL and HAProxy (Debian packages; .ci/run installs them).
# The tests start their own instances on loopback. They run with the full suite only, not with a filter.
if [ $# -eq 0 ] && [ -d server/test/cluster ]; then
  if command -v redis-server >/dev/null && command -v haproxy >/dev/null &&
    { command -v postgres >/dev/null || ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1; }; then
    (cd server && timeout 300 node --test test/cluster/*.test.js) || status=$?
  else
    echo "server cluster tests skipped: redis-server, PostgreSQL or HAProxy is not installed"
  fi
fi
exit $status
