// Encodes the exported frames with the peer codecs, times their decoders on this thread and checks their output.
// Usage: node peers.mjs <folder> <runs>. Prints one JSON object; writes each meshopt encoding beside its frame.
import { readFileSync, readdirSync, writeFileSync } from 'node:fs';
import { join } from 'node:path';
import { createRequire } from 'node:module';
import { MeshoptEncoder } from 'meshoptimizer/encoder';
import { coreNs, loadTimedDecoder } from './timed-meshopt-decoder.mjs';

const require = createRequire(import.meta.url);
const draco3d = require('draco3d');

const [folder, runsText] = process.argv.slice(2);
const runs = Number(runsText ?? 20);

const wallNs = () => process.hrtime.bigint();

// The median over `runs` calls of the time each clock (a nanosecond counter) moved during a call, in ms. Warm-up
// calls for at least 10 calls and 300 ms first, so that the WebAssembly is fully compiled.
function medianMs(action, clocks = [wallNs]) {
  const warm = wallNs();
  for (let i = 0; i < 10 || Number(wallNs() - warm) < 300e6; i++) action();
  const times = clocks.map(() => []);
  for (let i = 0; i < runs; i++) {
    const start = clocks.map((clock) => clock());
    action();
    clocks.forEach((clock, k) => times[k].push(Number(clock() - start[k]) / 1e6));
  }
  return times.map((t) => t.sort((a, b) => a - b)[Math.floor(runs / 2)]);
}

function readFrame(path) {
  const bytes = readFileSync(path);
  const view = new DataView(bytes.buffer, bytes.byteOffset, bytes.byteLength);
  const n = view.getInt32(0, true);
  const t = view.getInt32(4, true);
  let at = 8;
  const take = (length) => { const part = bytes.subarray(at, at + length); at += length; return new Uint8Array(part); };
  const vertices = take(n * 16);
  const indices = new Uint32Array(take(t * 12).buffer);
  const positions = new Float32Array(take(n * 12).buffer);
  const uvs = new Float32Array(take(n * 8).buffer);
  const normals = new Float32Array(take(n * 12).buffer);
  const sourceIndices = new Uint32Array(take(t * 12).buffer);
  return { n, t, vertices, indices, positions, uvs, normals, sourceIndices };
}

function same(a, b) {
  if (a.length !== b.length) return false;
  for (let i = 0; i < a.length; i++) if (a[i] !== b[i]) return false;
  return true;
}

// The index codec may rotate a triangle's corners (keeping its winding).
function sameTriangles(a, b) {
  if (a.length !== b.length) return false;
  for (let i = 0; i < a.length; i += 3) {
    const ok = [0, 1, 2].some((r) => a[i] === b[i + r] && a[i + 1] === b[i + (r + 1) % 3] && a[i + 2] === b[i + (r + 2) % 3]);
    if (!ok) return false;
  }
  return true;
}

// The library's own preparation for transmission: triangles and vertices reordered for locality.
function reordered(frame) {
  const indices = new Uint32Array(frame.indices);
  const [remap, unique] = MeshoptEncoder.reorderMesh(indices, true, true);
  const vertices = new Uint8Array(unique * 16);
  for (let i = 0; i < frame.n; i++) if (remap[i] !== 0xffffffff) vertices.set(frame.vertices.subarray(i * 16, i * 16 + 16), remap[i] * 16);
  return { ...frame, n: unique, vertices, indices };
}

function meshopt(frame, name) {
  const vertexStream = MeshoptEncoder.encodeVertexBuffer(frame.vertices, frame.n, 16);
  const indexStream = MeshoptEncoder.encodeIndexBuffer(new Uint8Array(frame.indices.buffer), frame.indices.length, 4);
  const vertices = new Uint8Array(frame.n * 16);
  const indices = new Uint32Array(frame.t * 3);
  const [decodeMs, coreMs] = medianMs(() => {
    MeshoptDecoder.decodeVertexBuffer(vertices, frame.n, 16, vertexStream);
    MeshoptDecoder.decodeIndexBuffer(new Uint8Array(indices.buffer), indices.length, 4, indexStream);
  }, [wallNs, coreNs]);
  if (!same(vertices, frame.vertices) || !sameTriangles(indices, frame.indices)) throw new Error(`${name} did not round-trip`);
  return { vertexBytes: vertexStream.length, indexBytes: indexStream.length, decodeMs, coreMs, streams: [vertexStream, indexStream] };
}

function draco(encoderModule, decoderModule, frame) {
  const builder = new encoderModule.MeshBuilder();
  const mesh = new encoderModule.Mesh();
  builder.AddFacesToMesh(mesh, frame.t, frame.sourceIndices);
  builder.AddFloatAttributeToMesh(mesh, encoderModule.POSITION, frame.n, 3, frame.positions);
  builder.AddFloatAttributeToMesh(mesh, encoderModule.TEX_COORD, frame.n, 2, frame.uvs);
  builder.AddFloatAttributeToMesh(mesh, encoderModule.NORMAL, frame.n, 3, frame.normals);
  const encoder = new encoderModule.Encoder();
  // The same precision as the 4DS mesh stream: 16-bit positions, 12-bit UVs, 10-bit normals.
  encoder.SetAttributeQuantization(encoderModule.POSITION, 16);
  encoder.SetAttributeQuantization(encoderModule.TEX_COORD, 12);
  encoder.SetAttributeQuantization(encoderModule.NORMAL, 10);
  const out = new encoderModule.DracoInt8Array();
  const length = encoder.EncodeMeshToDracoBuffer(mesh, out);
  if (length <= 0) throw new Error('draco encoding failed');
  const encoded = new Int8Array(length);
  for (let i = 0; i < length; i++) encoded[i] = out.GetValue(i);
  encoderModule.destroy(out);
  encoderModule.destroy(encoder);
  encoderModule.destroy(mesh);
  encoderModule.destroy(builder);

  const decoder = new decoderModule.Decoder();
  const [ms] = medianMs(() => dracoDecode(decoderModule, decoder, encoded));
  checkDraco(frame, dracoDecode(decoderModule, decoder, encoded));
  decoderModule.destroy(decoder);
  return { bytes: length, decodeMs: ms };
}

// Decoding into the arrays a renderer takes: float positions, UVs and normals and 32-bit indices.
function dracoDecode(decoderModule, decoder, encoded) {
  const decoded = new decoderModule.Mesh();
  const status = decoder.DecodeArrayToMesh(encoded, encoded.length, decoded);
  if (!status.ok()) throw new Error(`draco decoding failed: ${status.error_msg()}`);
  const vertexCount = decoded.num_points();
  const [positions, uvs, normals] = [[decoderModule.POSITION, 3], [decoderModule.TEX_COORD, 2], [decoderModule.NORMAL, 3]].map(([kind, components]) => {
    const attribute = decoder.GetAttribute(decoded, decoder.GetAttributeId(decoded, kind));
    const bytes = vertexCount * components * 4;
    const ptr = decoderModule._malloc(bytes);
    decoder.GetAttributeDataArrayForAllPoints(decoded, attribute, decoderModule.DT_FLOAT32, bytes, ptr);
    const values = new Float32Array(decoderModule.HEAPF32.buffer, ptr, vertexCount * components).slice();
    decoderModule._free(ptr);
    return values;
  });
  const indexBytes = decoded.num_faces() * 12;
  const ptr = decoderModule._malloc(indexBytes);
  decoder.GetTrianglesUInt32Array(decoded, indexBytes, ptr);
  const indices = new Uint32Array(decoderModule.HEAPU32.buffer, ptr, decoded.num_faces() * 3).slice();
  decoderModule._free(ptr);
  decoderModule.destroy(decoded);
  return { positions, uvs, normals, indices };
}

function bounds(positions) {
  const min = [Infinity, Infinity, Infinity];
  const max = [-Infinity, -Infinity, -Infinity];
  for (let i = 0; i < positions.length; i++) {
    min[i % 3] = Math.min(min[i % 3], positions[i]);
    max[i % 3] = Math.max(max[i % 3], positions[i]);
  }
  return { min, max };
}

function surfaceArea(positions, indices) {
  let twice = 0;
  for (let i = 0; i < indices.length; i += 3) {
    const [a, b, c] = [indices[i] * 3, indices[i + 1] * 3, indices[i + 2] * 3];
    const u = [0, 1, 2].map((k) => positions[b + k] - positions[a + k]);
    const v = [0, 1, 2].map((k) => positions[c + k] - positions[a + k]);
    twice += Math.hypot(u[1] * v[2] - u[2] * v[1], u[2] * v[0] - u[0] * v[2], u[0] * v[1] - u[1] * v[0]);
  }
  return twice / 2;
}

// Triangles with two corners at one position: they have no surface, and Draco, which merges equal vertices, drops them.
function collapsedTriangles(positions, indices) {
  const at = (i, k) => positions[indices[i] * 3 + k];
  const samePlace = (i, j) => [0, 1, 2].every((k) => at(i, k) === at(j, k));
  let count = 0;
  for (let i = 0; i < indices.length; i += 3) if (samePlace(i, i + 1) || samePlace(i + 1, i + 2) || samePlace(i, i + 2)) count++;
  return count;
}

// Draco renumbers and may merge vertices, so the mesh is compared by its shape: the same triangle count (less those
// without surface), the same bounding box within two quantisation steps (Draco quantises positions on one grid of
// 16 bits over the largest extent) and the same surface area within 0.5 %.
function checkDraco(frame, decoded) {
  const fail = (what) => { throw new Error(`draco did not round-trip: ${what}`); };
  const collapsed = collapsedTriangles(frame.positions, frame.sourceIndices);
  if (decoded.indices.length !== (frame.t - collapsed) * 3) fail(`${decoded.indices.length / 3} faces for ${frame.t} triangles, ${collapsed} of them without surface`);
  const source = bounds(frame.positions);
  const result = bounds(decoded.positions);
  const step = Math.max(...[0, 1, 2].map((k) => source.max[k] - source.min[k])) / 65535;
  for (let k = 0; k < 3; k++) {
    const off = Math.max(Math.abs(result.min[k] - source.min[k]), Math.abs(result.max[k] - source.max[k]));
    if (!(off <= 2 * step)) fail(`bounding box off by ${off} on axis ${k} (two steps are ${2 * step})`);
  }
  const [sourceArea, resultArea] = [surfaceArea(frame.positions, frame.sourceIndices), surfaceArea(decoded.positions, decoded.indices)];
  if (!(Math.abs(resultArea - sourceArea) <= 0.005 * sourceArea)) fail(`surface area ${resultArea} against ${sourceArea}`);
}

await MeshoptEncoder.ready;
const MeshoptDecoder = await loadTimedDecoder();
const encoderModule = await draco3d.createEncoderModule({});
const decoderModule = await draco3d.createDecoderModule({});

const result = { node: process.version, meshopt: [], meshoptReordered: [], draco: [] };
const files = readdirSync(folder).filter((f) => /^frame\d+\.bin$/.test(f)).sort();
for (const file of files) {
  const frame = readFrame(join(folder, file));
  const plain = meshopt(frame, 'meshopt');
  const prepared = meshopt(reordered(frame), 'meshopt after reorderMesh');
  for (const [tag, run] of [['meshopt', plain], ['meshopt-reordered', prepared]]) {
    writeFileSync(join(folder, file.replace('.bin', `.${tag}`)), Buffer.concat(run.streams));
    delete run.streams;
  }
  result.meshopt.push(plain);
  result.meshoptReordered.push(prepared);
  result.draco.push(draco(encoderModule, decoderModule, frame));
}
console.log(JSON.stringify(result));
