#!/bin/sh
# Installs the pinned word and emoji data (package-lock.json) into tools/words-src/node_modules;
# then: dotnet run --project tools/Glyphfall.ContentTool -- words --from tools/words-src/node_modules
set -eu
cd "$(dirname "$0")"
npm ci --ignore-scripts --no-audit --no-fund
