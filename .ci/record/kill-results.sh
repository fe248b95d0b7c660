#!/usr/bin/env bash
# kill -9 at random moments around the results of a won PaperBoats (3 stars and 280 gold a win):
# after every kill the record holds whole results only: gold = 280 x (star total / 3), best score set with them.
set -u
ROOT="$(cd "$(dirname "$0")/../.." && pwd)"
APP="${TARROW_APP:-$ROOT/src/Tarrow.App/bin/Release/net10.0/tarrow.dll}"
# A won song's best is its perfect score, the catalogue's maxScore (charts are regenerated now and then).
BEST=$(grep -v "^ *//" "$ROOT/content/catalogue.json" | jq '.songs[] | select(.id == "PaperBoats") | .maxScore')
D=$(mktemp -d /tmp/tarrow-check-kill.XXXXXX)
q() { v=$(sqlite3 "file:$D/settings.db?mode=ro" "select value from settings where key='$1'" 2>/dev/null); echo "${v:-0}"; }
N=${1:-30}; torn=0; lo=${2:-3.0}; hi=${3:-5.5}
for i in $(seq 1 $N); do
  (cd /tmp && exec nice -n 19 dotnet $APP --headless --data-dir $D --song PaperBoats --input auto >$D/out 2>&1) &
  pid=$!
  sleep "$(python3 -c "import random; print(round(random.uniform($lo, $hi), 2))")"
  kill -9 $pid 2>/dev/null && k="killed" || k="had ended"
  wait $pid 2>/dev/null
  gold=$(q PlayerGold); stars=$(q PlayGameStarSum); best=$(q MaxScore_PaperBoats)
  ok=yes
  sound=$(sqlite3 $D/settings.db "pragma integrity_check" 2>&1)
  if [ "$sound" != ok ] || [ $((stars % 3)) -ne 0 ] || [ "$gold" -ne $((stars / 3 * 280)) ] || { [ "$stars" -gt 0 ] && [ "$best" -ne "$BEST" ]; }; then ok=NO; torn=$((torn+1)); fi
  echo "run $i $k: gold $gold, star total $stars, best $best, record $sound, whole: $ok"
done
echo "$N runs: $(( $(q PlayGameStarSum) / 3 )) results saved, torn records: $torn, moved-aside files: $(ls $D | grep -c corrupt)"
rm -rf "$D"
