#!/usr/bin/env bash
# A record closed cleanly (no -wal or -shm beside it) on a disk that is then made read-only: the game
# still reads the player's record, plays on, and saves it all once the disk is writable again.
set -u
APP="${TARROW_APP:-$(cd "$(dirname "$0")/../.." && pwd)/src/Tarrow.App/bin/Release/net10.0/tarrow.dll}"
M=/mnt/tarrow-ro; D=$M/data
mkdir -p $M && mount -t tmpfs -o size=4m tmpfs $M
q() { sqlite3 "file:$D/settings.db?immutable=1" "select value from settings where key='$1'"; }
play() { (cd /tmp && nice -n 19 dotnet $APP --headless --data-dir $D --song PaperBoats --input auto --report json 2>&1 | grep -E '"gold"|saved|cannot|exit' | cut -c1-150; echo "exit code ${PIPESTATUS[0]}"); }
play >/dev/null; echo "after a first win: gold $(q PlayerGold); files: $(ls $D | tr '\n' ' ')"
mount -o remount,ro $M
play; echo "read-only: gold $(q PlayerGold); files: $(ls $D | tr '\n' ' ')"
mount -o remount,rw $M
play >/dev/null; echo "writable again, a third win: gold $(q PlayerGold)"
umount $M
