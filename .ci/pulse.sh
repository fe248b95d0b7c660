#!/usr/bin/env bash
# A private PulseAudio server with a null sink, so the real-device audio test has a sound card whose
# output can be recorded sample-exactly (parec -d nullsink.monitor). Each start makes its own
# folder, so two runs on one machine never share or stop each other's server.
#   .ci/pulse.sh start   starts one (installing pulseaudio if missing) and prints
#                        "export PULSE_SERVER=... TARROW_PULSE_DIR=..."
#   .ci/pulse.sh stop    stops the one named by TARROW_PULSE_DIR, by its process id, and removes its folder
# Use:  eval "$(.ci/pulse.sh start)"; ...tests...; .ci/pulse.sh stop
set -euo pipefail

DIR="${TARROW_PULSE_DIR:-}"

start() {
    if ! command -v pulseaudio >/dev/null || ! command -v parec >/dev/null; then
        (apt-get update -qq && apt-get install -y -qq pulseaudio pulseaudio-utils) >&2
    fi
    # A server this shell started already: keep it.
    if [ -n "$DIR" ] && [ -f "$DIR/pid" ] && kill -0 "$(cat "$DIR/pid")" 2>/dev/null; then
        echo "export PULSE_SERVER=unix:$DIR/native TARROW_PULSE_DIR=$DIR"
        return
    fi
    DIR="$(mktemp -d "${TMPDIR:-/tmp}/tarrow-pulse.XXXXXX")"
    SOCKET="$DIR/native"
    SERVER="unix:$SOCKET"
    mkdir -p "$DIR/home" "$DIR/runtime" "$DIR/state"
    chmod 700 "$DIR/runtime"
    # Its own HOME and runtime folder, so it touches nothing of the user's; no idle exit.
    HOME="$DIR/home" XDG_RUNTIME_DIR="$DIR/runtime" PULSE_STATE_PATH="$DIR/state" \
        pulseaudio -n --daemonize=no --system=false --exit-idle-time=-1 --disallow-exit \
        --use-pid-file=no --disable-shm=yes --log-target=file:"$DIR/log" --log-level=notice \
        --load="module-null-sink sink_name=nullsink rate=44100 channels=2 format=float32le" \
        --load="module-native-protocol-unix socket=$SOCKET auth-anonymous=1" \
        </dev/null >/dev/null 2>>"$DIR/stderr" &
    echo $! >"$DIR/pid"
    for _ in $(seq 1 100); do
        if PULSE_SERVER="$SERVER" pactl info >/dev/null 2>&1; then
            PULSE_SERVER="$SERVER" pactl set-default-sink nullsink >&2
            # An idle null sink runs with a latency of seconds and a new stream waits that long for its
            # first callback; a low-latency reader on its monitor keeps it clocked like a sound card.
            PULSE_SERVER="$SERVER" parec -d nullsink.monitor --raw --latency-msec=5 </dev/null >/dev/null 2>&1 &
            echo $! >"$DIR/keeper.pid"
            echo "export PULSE_SERVER=$SERVER TARROW_PULSE_DIR=$DIR"
            return
        fi
        sleep 0.1
    done
    echo "pulse.sh: the PulseAudio server did not answer; its log:" >&2
    cat "$DIR/log" "$DIR/stderr" >&2 2>/dev/null || true
    stop
    exit 1
}

stop() {
    if [ -z "$DIR" ]; then
        echo "pulse.sh stop: TARROW_PULSE_DIR names no server (eval the output of start first)" >&2
        return 1
    fi
    if [ -f "$DIR/keeper.pid" ]; then
        kill "$(cat "$DIR/keeper.pid")" 2>/dev/null || true
        rm -f "$DIR/keeper.pid"
    fi
    if [ -f "$DIR/pid" ]; then
        pid="$(cat "$DIR/pid")"
        if kill -0 "$pid" 2>/dev/null; then
            kill "$pid"
            for _ in $(seq 1 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
            kill -0 "$pid" 2>/dev/null && kill -9 "$pid"
        fi
        rm -f "$DIR/pid"
    fi
    case "$DIR" in
        */tarrow-pulse.*) rm -rf "$DIR" ;;
    esac
}

case "${1:-}" in
    start) start ;;
    stop) stop ;;
    *) echo "usage: $0 start|stop" >&2; exit 2 ;;
esac
