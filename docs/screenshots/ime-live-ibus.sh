#!/bin/bash
# A live check of the input method under Xvfb: IBus with its pinyin engine types "nihao" into the chat
# field, the picture of the whole screen shows the composition in the field and IBus's candidate window
# under it, and a space commits "你好". Needs ibus, ibus-libpinyin, dbus-x11, xdotool and x11-apps, and the
# app built (dotnet build). Run from the repository's root:
#   unshare -n bash -c 'ip link set lo up; xvfb-run -a -s "-screen 0 1280x720x24" bash docs/screenshots/ime-live-ibus.sh'
set -e
out=${1:-docs/screenshots/ime-live-ibus.png}
eval "$(dbus-launch --sh-syntax)"
export XMODIFIERS=@im=ibus GTK_IM_MODULE=ibus SDL_IM_MODULE=ibus NO_AT_BRIDGE=1
trap 'ibus exit 2>/dev/null; kill "$DBUS_SESSION_BUS_PID"' EXIT
ibus-daemon -drx
sleep 3
ibus engine libpinyin || true # answers 1 at its first use yet switches
[ "$(ibus engine)" = libpinyin ]
script=$(mktemp)
echo "8 key Enter" > "$script" # opens the chat field
HOLDOUT_DATA_DIR=$(mktemp -d) HOLDOUT_AUTOLOGIN_PASSWORD=live-check-pass \
  src/Holdout.Desktop/bin/Debug/net10.0/Holdout --autologin 测试 --input-script "$script" --exit-after 24 &
client=$!
sleep 12
xdotool windowfocus --sync "$(xdotool search --name Holdout | head -1)"
xdotool type --delay 200 nihao
sleep 2
xwd -root -silent | xwdtopnm 2>/dev/null | pnmtopng > "$out"
xdotool key space
wait $client
