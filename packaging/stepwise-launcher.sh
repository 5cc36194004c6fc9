#!/bin/sh
# Starts Stepwise from the folder it was unpacked to, also when called through a link to this file.
self=$(readlink -f -- "$0" 2>/dev/null) || self=$0
exec "${self%/*}/lib/Stepwise" "$@"
