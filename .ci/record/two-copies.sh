#!/usr/bin/env bash
# Two copies of the game started at once on one data folder, each winning PaperBoats (280 gold).
set -u
APP="${TARROW_APP:-$(cd "$(dirname "$0")/../.." && pwd)/src/Tarrow.App/bin/Release/net10.0/tarrow.dll}"
D=$(mktemp -d /tmp/tarrow-check-two.XXXXXX)
q() { sqlite3 "file:$D/settings.db?mode=ro" "select value from settings where key='$1'"; }
play() { (cd /tmp && nice -n 19 dotnet $APP --headless --data-dir $D --song PaperBoats --input auto >$D/out.$1 2>&1; echo "exit code $?" >>$D/out.$1); }
play 0; echo "before: gold $(q PlayerGold)"
for trial in 1 2 3; do
  before=$(q PlayerGold)
  play a & play b & wait
  echo "trial $trial: gold $before -> $(q PlayerGold)"
  for c in a b; do echo "  copy $c: $(grep -hE "PaperBoats:|already open|exit code" $D/out.$c | cut -c1-90 | tr '\n' '|')"; done
done
rm -rf "$D"
