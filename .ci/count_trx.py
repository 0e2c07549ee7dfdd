#!/usr/bin/env python3
"""Sums the counters of every TRX file in a folder. Prints: passed failed skipped"""
import glob
import os
import sys
import xml.etree.ElementTree as ET

passed = failed = skipped = 0
for path in sorted(glob.glob(os.path.join(sys.argv[1], "*.trx"))):
    root = ET.parse(path).getroot()
    counters = next(e for e in root.iter() if e.tag.endswith("Counters"))
    n = lambda name: int(counters.get(name, "0"))
    passed += n("passed")
    failed += n("failed") + n("error") + n("timeout") + n("aborted")
    skipped += n("notExecuted")
print(passed, failed, skipped)
