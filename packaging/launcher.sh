#!/bin/sh
# Starts the installed game; everything it keeps goes to the user's own folders.
exec /usr/lib/zennu-birthday/ZennuBirthday "$@"
