#!/bin/sh
# Rewrites every JSON file under content/ in its written form (see docs/architecture.md, "Content").
cd "$(dirname "$0")/.." && DUSKWEND_FORMAT_CONTENT=1 dotnet test tests/Duskwend.Game.Tests --filter "FullyQualifiedName~ContentWrittenFormTests" "$@"
