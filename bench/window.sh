# Sourced by the window benches: a scratch folder in $work, removed at exit, and, when no display is
# set, a private 1920x1080 Xvfb (stopped at exit); Mesa's software OpenGL either way.
work=$(mktemp -d)
trap 'rm -rf "$work"; [ -n "${xvfb_pid:-}" ] && kill "$xvfb_pid" 2>/dev/null || true' EXIT
if [ -z "${DISPLAY:-}" ]; then
  exec 3< <(Xvfb -displayfd 1 -screen 0 1920x1080x24 -nolisten tcp 2>/dev/null & echo "pid $!")
  read -r _ xvfb_pid <&3
  read -r number <&3
  export DISPLAY=":$number"
fi
export LIBGL_ALWAYS_SOFTWARE=1

# Prints a window run's output, run again (three tries in all) when it gave no "window run:" line: on a busy
# machine the X server now and then refuses a connection, and the window library then ends the process.
window_run() {
  local out tries
  for tries in 1 2 3; do
    out=$("$@" 2>/dev/null || true)
    if grep -q '^window run:' <<<"$out"; then break; fi
  done
  printf '%s\n' "$out"
}
