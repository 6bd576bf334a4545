#!/usr/bin/env bash
# Runs every test on a fresh machine: restores packages and builds, then runs the test projects.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build Kinora.slnx -c Release
dotnet test Kinora.slnx -c Release --no-build "$@"
