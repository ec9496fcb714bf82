#!/usr/bin/env bash
# A local cluster on loopback: Redis, PostgreSQL, three server nodes and HAProxy (see local-cluster.js).
set -euo pipefail
cd "$(dirname "$0")/.."
exec node deploy/local-cluster.js "$@"
