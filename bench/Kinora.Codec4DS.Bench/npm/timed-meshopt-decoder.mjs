// meshoptimizer's decoder with its WebAssembly decode calls timed apart from the JS wrapper around them, which
// copies the source into WebAssembly memory and the result back out (copies a native caller does not make).
// The installed module is read, the one call patched, and the copy imported from a temp folder.
import { mkdtempSync, readFileSync, rmSync, writeFileSync } from 'node:fs';
import { tmpdir } from 'node:os';
import { join } from 'node:path';
import { fileURLToPath, pathToFileURL } from 'node:url';

const call = 'var res = fun(tp, count, size, sp, source.length);';
const timedCall =
  'var coreStart = process.hrtime.bigint(); ' + call + ' globalThis.meshoptCoreNs += process.hrtime.bigint() - coreStart;';

/** Nanoseconds spent in the WebAssembly decode calls since the module was loaded. */
export const coreNs = () => globalThis.meshoptCoreNs;

export async function loadTimedDecoder() {
  const path = fileURLToPath(import.meta.resolve('meshoptimizer/decoder'));
  const source = readFileSync(path, 'utf8');
  if (source.split(call).length !== 2) throw new Error(`the line \`${call}\` was not found once in ${path}; the patch needs updating`);
  globalThis.meshoptCoreNs = 0n;
  const folder = mkdtempSync(join(tmpdir(), 'meshopt-timed-'));
  try {
    const copy = join(folder, 'meshopt_decoder.mjs');
    writeFileSync(copy, source.replace(call, timedCall));
    const { MeshoptDecoder } = await import(pathToFileURL(copy).href);
    await MeshoptDecoder.ready;
    return MeshoptDecoder;
  } finally {
    rmSync(folder, { recursive: true, force: true });
  }
}
