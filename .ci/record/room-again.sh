#!/usr/bin/env bash
# The window started on a full disk (a 1 MB tmpfs, as root); room is made while it runs: the record
# it held in memory reaches the disk, and the window says so.
set -u
APP="${TARROW_APP:-$(cd "$(dirname "$0")/../.." && pwd)/src/Tarrow.App/bin/Release/net10.0/tarrow.dll}"
M=/mnt/tarrow-full; D=$M/data; OUT=$(mktemp)
mkdir -p $M && mount -t tmpfs -o size=1m tmpfs $M
q() { sqlite3 "file:$D/settings.db?immutable=1" "select value from settings where key='$1'"; }
(cd /tmp && nice -n 19 dotnet $APP --headless --data-dir $D --song PaperBoats --input auto >/dev/null 2>&1)
dd if=/dev/zero of=$M/fill bs=4k 2>/dev/null; df -h $M | tail -1
echo "launches on disk before: $(q KEY_LOGIN_TIME)"
(cd /tmp && nice -n 19 xvfb-run -a -s "-screen 0 1280x800x24" dotnet $APP --data-dir $D --frames 700 \
   --screenshot "${SHOT:-/tmp/tarrow-room-again.png}" >$OUT 2>&1) &
pid=$!
sleep 5; rm $M/fill; echo "room made while the game runs"
wait $pid; echo "exit code $?"
grep -hE "Settings|cannot be saved|saved again" $OUT $D/tarrow.log | cut -c1-200
echo "launches on disk after: $(q KEY_LOGIN_TIME)"
rm -f $OUT; umount $M
