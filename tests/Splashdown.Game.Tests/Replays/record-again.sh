#!/bin/sh
# Writes the committed recordings again from their scripted runs (after levels, enemies or content change).
cd "$(dirname "$0")/../../.." && SPLASHDOWN_RERECORD=1 dotnet test tests/Splashdown.Game.Tests --filter "FullyQualifiedName~CommittedRecordingTests.Record_again"
