#!/usr/bin/env bash
# Runs the app. Installs what a fresh Debian 12 machine lacks first; safe to run again.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup-deps.sh
dotnet build src/App -c Release -v quiet -nologo
exec dotnet src/App/bin/Release/net10.0/Corvana.App.dll "$@"
