#!/usr/bin/env bash
# Runs every test. Installs what a fresh Debian 12 machine lacks first; safe to run again.
# Window tests draw under a virtual X server of their own, started here.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup-deps.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Corvana.slnx -c Release -v quiet -nologo
results="$(pwd)/artifacts/test-results"
rm -rf "$results"; mkdir -p "$results"
status=0
scripts/with-display.sh "-screen 0 2560x2560x24" \
  dotnet test Corvana.slnx -c Release --no-build -v quiet -nologo \
    --logger "trx" --results-directory "$results" "$@" || status=$?
# One closing line with the totals of every test project.
python3 - "$results" <<'PY' || true
import sys, glob, xml.etree.ElementTree as ET
passed = failed = skipped = 0
for f in glob.glob(sys.argv[1] + "/*.trx"):
    c = ET.parse(f).getroot().find(".//{*}Counters")
    if c is None: continue
    passed += int(c.get("passed", 0)); failed += int(c.get("failed", 0)) + int(c.get("error", 0)) + int(c.get("timeout", 0))
    skipped += int(c.get("notExecuted", 0))
print(f"{passed} passed, {failed} failed, {skipped} skipped")
PY
exit $status
