#!/usr/bin/env bash
# kill -9 during a new player's first start (the songs render behind the cover): nothing half-written stays behind.
set -u
APP="${TARROW_APP:-$(cd "$(dirname "$0")/../.." && pwd)/src/Tarrow.App/bin/Release/net10.0/tarrow.dll}"
D=$(mktemp -d /tmp/tarrow-check-first.XXXXXX)
for i in $(seq 1 ${1:-15}); do
  rm -rf "$D"/*
  (cd /tmp && exec nice -n 19 dotnet $APP --headless --data-dir $D --frames 600 >/dev/null 2>&1) &
  pid=$!; sleep "$(python3 -c "import random; print(round(random.uniform(0.3, 2.5), 2))")"; kill -9 $pid 2>/dev/null; wait $pid 2>/dev/null
  left=$(find $D -name "*.tmp*" -o -name "*.wav" -o -name "audio-cache" -o -name "*corrupt*" | wc -l)
  sound=$( [ -f $D/settings.db ] && sqlite3 $D/settings.db "pragma integrity_check" 2>&1 || echo "no record yet")
  echo "kill $i: $(du -sk $D | cut -f1) KB in the data folder, $left temporary, audio or moved-aside files, record: $sound; $(ls $D | tr '\n' ' ')"
done
(cd /tmp && nice -n 19 dotnet $APP --headless --data-dir $D --song PaperBoats --input auto 2>&1 | grep -E "PaperBoats:"; echo "exit code ${PIPESTATUS[0]}")
rm -rf "$D"
