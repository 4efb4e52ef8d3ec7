# Sourced by ./run when there is no display: an X server of its own (Xvfb) that nobody sees.
# xvfb-run's server shares the terminal's process group, so Ctrl+C would stop it together with the game
# and the game would lose its window before it could pause and save. This one runs in a session of its
# own: only the game hears Ctrl+C, and the server is stopped when the calling script exits.

# Starts the server and exports DISPLAY and XAUTHORITY for it; returns 1 when no server would start.
octoblock_start_virtual_screen() {
  local tool
  for tool in Xvfb xauth setsid; do
    command -v "$tool" >/dev/null 2>&1 || {
      echo "octoblock: no display, and no $tool to make a virtual screen (Debian: apt-get install xvfb xauth)" >&2
      return 1
    }
  done
  octoblock_screen_dir=$(mktemp -d)
  octoblock_screen_pid=
  trap octoblock_stop_virtual_screen EXIT
  local n cookie
  cookie=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
  for n in $(seq 99 199); do
    { [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; } && continue
    : >"$octoblock_screen_dir/auth"
    xauth -q -f "$octoblock_screen_dir/auth" add ":$n" . "$cookie"
    rm -f "$octoblock_screen_dir/ready"
    # -displayfd: the server writes its number there once it accepts connections.
    setsid Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp -auth "$octoblock_screen_dir/auth" -displayfd 3 \
      3>"$octoblock_screen_dir/ready" >>"$octoblock_screen_dir/xvfb.log" 2>&1 &
    octoblock_screen_pid=$!
    local i
    for i in $(seq 400); do
      if [ -s "$octoblock_screen_dir/ready" ]; then
        export DISPLAY=":$n" XAUTHORITY="$octoblock_screen_dir/auth"
        return 0
      fi
      # Gone: another server took the number meanwhile.
      kill -0 "$octoblock_screen_pid" 2>/dev/null || break
      sleep 0.025
    done
    kill "$octoblock_screen_pid" 2>/dev/null || true
    octoblock_screen_pid=
  done
  echo "octoblock: could not start a virtual screen (Xvfb): $(tail -n 3 "$octoblock_screen_dir/xvfb.log" 2>/dev/null)" >&2
  return 1
}

octoblock_stop_virtual_screen() {
  if [ -n "${octoblock_screen_pid:-}" ]; then
    kill "$octoblock_screen_pid" 2>/dev/null || true
    wait "$octoblock_screen_pid" 2>/dev/null || true
  fi
  rm -rf "${octoblock_screen_dir:-}"
}
