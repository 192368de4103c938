#!/usr/bin/env python3
"""Validates level files against docs/level.schema.json with an independent validator (python3-jsonschema)."""
import json
import sys
from pathlib import Path

import jsonschema

root = Path(__file__).resolve().parent.parent
schema = json.loads((root / "docs" / "level.schema.json").read_text(encoding="utf-8"))
jsonschema.Draft202012Validator.check_schema(schema)
validator = jsonschema.Draft202012Validator(schema)

files = [Path(a) for a in sys.argv[1:]] or sorted((root / "src" / "Pullshot.Game" / "Levels" / "Files").glob("*.json"))
failed = 0
for path in files:
    errors = sorted(validator.iter_errors(json.loads(path.read_text(encoding="utf-8"))), key=lambda e: list(e.absolute_path))
    for e in errors:
        where = "".join(f"[{p}]" if isinstance(p, int) else f".{p}" for p in e.absolute_path).lstrip(".") or "(file)"
        print(f"{path}: {where}: {e.message}", file=sys.stderr)
    failed += bool(errors)
print(f"{len(files) - failed} of {len(files)} level files match docs/level.schema.json")
sys.exit(1 if failed else 0)
