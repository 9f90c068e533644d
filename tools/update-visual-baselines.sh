#!/usr/bin/env bash
# Redraws the visual check's pictures (tests/Stackfall.Tests/Visual/*.png) from the game as it is now, then packs
# them losslessly. Run it only after a change meant to alter the look, and look at the pictures before committing.
set -euo pipefail
cd "$(dirname "$0")/.."
export STACKFALL_UPDATE_VISUAL=1
if [ -n "${DISPLAY:-}" ]; then
    dotnet test tests/Stackfall.Tests --filter "FullyQualifiedName~Stackfall.Tests.Visual"
else
    xvfb-run -a -s "-screen 0 1280x1400x24" dotnet test tests/Stackfall.Tests --filter "FullyQualifiedName~Stackfall.Tests.Visual"
fi
if command -v convert >/dev/null; then
    for f in tests/Stackfall.Tests/Visual/*.png; do
        convert "$f" -strip -define png:compression-level=9 -define png:compression-filter=5 "PNG24:$f.tmp" && mv "$f.tmp" "$f"
    done
fi
ls -l tests/Stackfall.Tests/Visual/*.png
