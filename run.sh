#!/usr/bin/env bash
# Runs the app. Installs what a fresh Debian 12 machine lacks first; safe to run again.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup-deps.sh
# Published (linux-x64, framework-dependent, compiled ahead of time) into artifacts/app; only what changed is redone.
dotnet publish src/App -c Release -o artifacts/app -v quiet -nologo
exec dotnet artifacts/app/Corvana.App.dll "$@"
