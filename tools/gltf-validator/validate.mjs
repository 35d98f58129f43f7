// Validates glTF files with the Khronos validator; prints one JSON line per file with its counts and first issues.
// Usage: node validate.mjs FILE...   Exit code 1 when any file has an error.
import { readFile } from 'node:fs/promises';
import validator from 'gltf-validator';

let failed = false;
for (const file of process.argv.slice(2)) {
  const data = new Uint8Array(await readFile(file));
  const report = await validator.validateBytes(data, { maxIssues: 50 });
  const issues = report.issues;
  const errors = issues.messages.filter(m => m.severity <= (process.env.GLTF_SHOW_WARNINGS ? 1 : 0)).map(m => `${m.code} ${m.pointer ?? ''}: ${m.message}`);
  if (issues.numErrors > 0) failed = true;
  console.log(JSON.stringify({ file, errors: issues.numErrors, warnings: issues.numWarnings, messages: errors.slice(0, 10) }));
}
process.exit(failed ? 1 : 0);
