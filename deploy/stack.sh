#!/usr/bin/env bash
# Starts the delivery stack on loopback: an nginx origin over a packages folder, two Varnish
# edges in front of it, three app servers behind HAProxy. Prints the addresses, runs until
# Ctrl-C or the end of standard input, then stops every process it started.
#
#   deploy/stack.sh                          packs a demo package into a temporary folder
#   deploy/stack.sh --packages DIR           serves DIR (the folder holding Android/Main/...)
#   deploy/stack.sh --version-ttl 2 --lagging-edge 1 --work DIR
#
# Needs the Debian packages nginx-light, varnish and haproxy; nothing is started through the
# system's service manager.
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run --project deploy/Ovrane.Deploy -v q -- "$@"
