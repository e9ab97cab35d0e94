#!/usr/bin/env bash
# Runs a command under a virtual X server of its own: with-display.sh "-screen 0 WxHxD" COMMAND...
# The server picks a free display number itself (-displayfd), so runs started at the same moment never share
# or fight over one, which `xvfb-run -a` (probe a number, then start) cannot promise.
set -euo pipefail
screen="$1"; shift
fifo="$(mktemp -u)"; mkfifo "$fifo"
# shellcheck disable=SC2086
Xvfb -displayfd 3 -nolisten tcp $screen 3>"$fifo" >/dev/null 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true; wait "$xvfb" 2>/dev/null || true; rm -f "$fifo"' EXIT
if ! read -r -t 30 display <"$fifo"; then echo "the virtual X server did not start" >&2; exit 1; fi
export DISPLAY=":$display"
status=0
"$@" || status=$?
exit $status
