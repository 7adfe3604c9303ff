#!/usr/bin/env bash
# Plays the game on a virtual display, driven by xdotool: for screenshots and hands-on checks without a monitor.
#
#   tools/play-under-xvfb.sh start DISPLAY PROFILE [game options]   e.g. start :99 /tmp/p1 --host sandbox --name Ann
#   tools/play-under-xvfb.sh turn DISPLAY DX [DY]      look: 1 px = 0.15 degrees (100 px = 15, 2400 px = a full turn)
#   tools/play-under-xvfb.sh hold DISPLAY KEY SECONDS  e.g. hold :99 w 2   (w a s d, space, Shift_L ...)
#   tools/play-under-xvfb.sh click DISPLAY X Y         a GUI click (the pointer is free while "Re Spawn" shows)
#   tools/play-under-xvfb.sh shot DISPLAY PROFILE      F12; prints the saved file
#   tools/play-under-xvfb.sh stop DISPLAY              ends the game and the display started for DISPLAY
#
# One game per display: there is no window manager, so each window sits at 0,0 alone on its own screen.
# Several people on one machine: each picks displays of their own (start refuses a display already playing).
# Two peers: start :98 /tmp/ph --host sandbox --port 27960 --name Ann; start :99 /tmp/pc --connect 127.0.0.1:27960 --name Bob
#
# What makes the input reliable:
# - The game captures the pointer once the character has spawned. From then on every mousemove_relative
#   reaches the view as exactly that many pixels, also when the X pointer already rests on the screen edge.
#   The view eases half of the remaining turn per frame, so give it a moment before a screenshot.
# - raylib compares key and button states once per frame: a press and release within one frame is not seen.
#   Hence keydown / sleep / keyup and mousedown / sleep / mouseup, never a bare "xdotool click" or "key".
# - Keys go to the focused window; every command focuses the game's window first.
set -euo pipefail
cd "$(dirname "$0")/.."
state=${TMPDIR:-/tmp}/vornak-play
mkdir -p "$state"

command=${1:?"usage: see the head of $0"}
display=${2:?"a display such as :99"}
export DISPLAY=$display
tag=${display#:}

window() {
  local w
  for _ in $(seq 1 100); do
    w=$(xdotool search --name '^Vornak$' 2>/dev/null | head -1 || true)
    [ -n "$w" ] && { echo "$w"; return; }
    sleep 0.1
  done
  echo "No game window on $display." >&2
  exit 1
}

focus() { xdotool windowfocus --sync "$(window)"; }

case $command in
  start)
    profile=${3:?"a profile folder"}
    shift 3
    # The state folder is shared by everyone on this machine, keyed by display: a second game on a busy
    # display would take the first one's keys and screenshots.
    if [ -f "$state/game$tag.pid" ] && kill -0 "$(cat "$state/game$tag.pid")" 2>/dev/null; then
      echo "Display $display already runs a game (pid $(cat "$state/game$tag.pid")): stop it or pick another display." >&2
      exit 1
    fi
    if ! xdotool getdisplaygeometry >/dev/null 2>&1; then
      Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >"$state/xvfb$tag.log" 2>&1 &
      echo $! >"$state/xvfb$tag.pid"
      for _ in $(seq 1 50); do xdotool getdisplaygeometry >/dev/null 2>&1 && break; sleep 0.1; done
    fi
    dotnet build src/Vornak.Desktop -c Release -v quiet -nologo >/dev/null
    mkdir -p "$profile"
    dotnet src/Vornak.Desktop/bin/Release/net10.0/Vornak.dll --profile "$profile" "$@" >"$state/game$tag.log" 2>&1 &
    echo $! >"$state/game$tag.pid"
    window >/dev/null
    # The level loads and the character spawns a moment after the window opens.
    sleep 4
    focus
    echo "Playing on $display (log: $profile/vornak.log)"
    ;;
  turn)
    dx=${3:?"pixels to the right"}
    dy=${4:-0}
    focus
    # Moderate steps, as a hand would move; each one is counted in full.
    steps=$(( (${dx#-} > ${dy#-} ? ${dx#-} : ${dy#-}) / 40 + 1 ))
    for _ in $(seq 1 "$steps"); do
      xdotool mousemove_relative -- $((dx / steps)) $((dy / steps))
      sleep 0.03
    done
    xdotool mousemove_relative -- $((dx % steps)) $((dy % steps))
    sleep 0.3
    ;;
  hold)
    key=${3:?"a key"}
    seconds=${4:?"seconds"}
    focus
    xdotool keydown "$key"
    sleep "$seconds"
    xdotool keyup "$key"
    ;;
  click)
    focus
    xdotool mousemove "${3:?x}" "${4:?y}"
    sleep 0.1
    xdotool mousedown 1
    sleep 0.12
    xdotool mouseup 1
    ;;
  shot)
    profile=${3:?"the game's profile folder"}
    focus
    before=$(ls -t "$profile/screenshots"/vornak-*.png 2>/dev/null | head -1 || true)
    xdotool keydown F12
    sleep 0.15
    xdotool keyup F12
    for _ in $(seq 1 50); do
      after=$(ls -t "$profile/screenshots"/vornak-*.png 2>/dev/null | head -1 || true)
      [ -n "$after" ] && [ "$after" != "$before" ] && { echo "$after"; exit 0; }
      sleep 0.1
    done
    echo "No screenshot appeared in $profile/screenshots." >&2
    exit 1
    ;;
  stop)
    for name in game xvfb; do
      if [ -f "$state/$name$tag.pid" ]; then
        kill "$(cat "$state/$name$tag.pid")" 2>/dev/null || true
        rm -f "$state/$name$tag.pid"
      fi
    done
    ;;
  *)
    echo "Unknown command \"$command\"; see the head of $0." >&2
    exit 2
    ;;
esac
