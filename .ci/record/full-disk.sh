#!/usr/bin/env bash
# A full and a read-only disk under the game's data folder: a 1 MB tmpfs.
set -u
APP="${TARROW_APP:-$(cd "$(dirname "$0")/../.." && pwd)/src/Tarrow.App/bin/Release/net10.0/tarrow.dll}"
M=/mnt/tarrow-full
D=$M/data
mkdir -p $M && mount -t tmpfs -o size=1m tmpfs $M
play() {
  (cd /tmp && nice -n 19 dotnet $APP --headless --data-dir $D --song PaperBoats --input auto 2>&1 |
     grep -E "Settings|Player record|log file|PaperBoats:|Unhandled|Exception" ; echo "exit code ${PIPESTATUS[0]}")
}
gold() { echo "on disk: gold $(sqlite3 "file:$D/settings.db?mode=ro" "select value from settings where key='PlayerGold'"), star sum $(sqlite3 "file:$D/settings.db?mode=ro" "select value from settings where key='PlayGameStarSum'")"; }
echo "== 1. a first play on an empty disk"; play; gold
echo "== 2. the disk filled to the last byte"; dd if=/dev/zero of=$M/fill bs=4k 2>/dev/null; df -h $M | tail -1
play; gold; ls $D
echo "== 3. room again: the record of play 1 is still there and play 3 adds to it"; rm $M/fill; play; gold
echo "== 4. the disk read-only"; mount -o remount,ro $M; play; gold; ls $D
mount -o remount,rw $M
echo "== 5. writable again"; play; gold
umount $M
