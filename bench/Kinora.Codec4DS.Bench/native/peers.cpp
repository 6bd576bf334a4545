// The native peer codecs, meshoptimizer and Draco from the system's packages, behind a small C interface that the
// bench calls through P/Invoke. Built by the bench itself (NativePeers.cs); every function returns 0 or a size on
// success and a negative number on failure.
#include <cmath>
#include <cstdint>
#include <cstring>
#include <memory>
#include <vector>

#include <meshoptimizer.h>
#include <draco/compression/decode.h>
#include <draco/compression/encode.h>
#include <draco/mesh/mesh.h>

extern "C" {

long kb_mo_vertex_bound(int vertex_count) { return (long)meshopt_encodeVertexBufferBound(vertex_count, 16); }
long kb_mo_index_bound(int index_count, int vertex_count) { return (long)meshopt_encodeIndexBufferBound(index_count, vertex_count); }

long kb_mo_encode_vertices(uint8_t* out, long capacity, const uint8_t* vertices, int vertex_count) {
  size_t n = meshopt_encodeVertexBuffer(out, capacity, vertices, vertex_count, 16);
  return n == 0 ? -1 : (long)n;
}

long kb_mo_encode_indices(uint8_t* out, long capacity, const uint32_t* indices, int index_count) {
  size_t n = meshopt_encodeIndexBuffer(out, capacity, indices, index_count);
  return n == 0 ? -1 : (long)n;
}

int kb_mo_decode(uint8_t* vertices, int vertex_count, const uint8_t* vertex_stream, long vertex_bytes,
                 uint32_t* indices, int index_count, const uint8_t* index_stream, long index_bytes) {
  if (meshopt_decodeVertexBuffer(vertices, vertex_count, 16, vertex_stream, vertex_bytes) != 0) return -1;
  if (meshopt_decodeIndexBuffer(indices, index_count, 4, index_stream, index_bytes) != 0) return -2;
  return 0;
}

// The library's preparation for transmission: triangles in its strip-friendly vertex-cache order, then vertices in
// fetch order. Returns the vertex count after (unused vertices are dropped).
int kb_mo_reorder(const uint32_t* indices, int index_count, const uint8_t* vertices, int vertex_count,
                  uint32_t* out_indices, uint8_t* out_vertices) {
  std::vector<uint32_t> remap(vertex_count);
  meshopt_optimizeVertexCacheStrip(out_indices, indices, index_count, vertex_count);
  size_t unique = meshopt_optimizeVertexFetchRemap(remap.data(), out_indices, index_count, vertex_count);
  meshopt_remapIndexBuffer(out_indices, out_indices, index_count, remap.data());
  meshopt_remapVertexBuffer(out_vertices, vertices, vertex_count, 16, remap.data());
  return (int)unique;
}

// meshoptimizer's 16-byte vertices (x, y, z, u, v, normal x, normal y, spare) turned into the float positions, UVs and
// normals our decoder writes, with the same single-precision steps (built without fused multiply-add).
void kb_to_floats(const uint16_t* vertices, int vertex_count, const float* position_min, const float* position_step,
                  const float* uv_min, const float* uv_step, float normal_scale,
                  float* positions, float* uvs, float* normals) {
  for (int i = 0; i < vertex_count; i++) {
    const uint16_t* q = vertices + i * 8;
    for (int a = 0; a < 3; a++) positions[i * 3 + a] = position_min[a] + q[a] * position_step[a];
    for (int a = 0; a < 2; a++) uvs[i * 2 + a] = uv_min[a] + q[3 + a] * uv_step[a];
    float x = q[5] * normal_scale - 1.0f, y = q[6] * normal_scale - 1.0f;
    float z = 1.0f - std::fabs(x) - std::fabs(y);
    float t = z < 0.0f ? -z : 0.0f;
    x += x >= 0.0f ? -t : t;
    y += y >= 0.0f ? -t : t;
    float r = 1.0f / std::sqrt(x * x + y * y + z * z);
    normals[i * 3] = x * r;
    normals[i * 3 + 1] = y * r;
    normals[i * 3 + 2] = z * r;
  }
}

// Draco with the same precision as our stream: 16-bit positions, 12-bit UVs, 10-bit normals. The encoded bytes are
// copied to |out| when they fit; the size is returned either way.
long kb_draco_encode(const float* positions, const float* uvs, const float* normals, int vertex_count,
                     const uint32_t* indices, int triangle_count, uint8_t* out, long capacity) {
  draco::Mesh mesh;
  mesh.set_num_points(vertex_count);
  mesh.SetNumFaces(triangle_count);
  for (int t = 0; t < triangle_count; t++)
    mesh.SetFace(draco::FaceIndex(t), {draco::PointIndex(indices[t * 3]), draco::PointIndex(indices[t * 3 + 1]), draco::PointIndex(indices[t * 3 + 2])});
  const struct { draco::GeometryAttribute::Type type; int components; const float* values; } attributes[] = {
      {draco::GeometryAttribute::POSITION, 3, positions},
      {draco::GeometryAttribute::TEX_COORD, 2, uvs},
      {draco::GeometryAttribute::NORMAL, 3, normals}};
  for (const auto& a : attributes) {
    draco::GeometryAttribute geometry;
    geometry.Init(a.type, nullptr, a.components, draco::DT_FLOAT32, false, sizeof(float) * a.components, 0);
    const int id = mesh.AddAttribute(geometry, true, vertex_count);
    for (int i = 0; i < vertex_count; i++) mesh.attribute(id)->SetAttributeValue(draco::AttributeValueIndex(i), a.values + i * a.components);
  }
  draco::Encoder encoder;
  encoder.SetAttributeQuantization(draco::GeometryAttribute::POSITION, 16);
  encoder.SetAttributeQuantization(draco::GeometryAttribute::TEX_COORD, 12);
  encoder.SetAttributeQuantization(draco::GeometryAttribute::NORMAL, 10);
  draco::EncoderBuffer buffer;
  if (!encoder.EncodeMeshToBuffer(mesh, &buffer).ok()) return -1;
  if ((long)buffer.size() <= capacity) std::memcpy(out, buffer.data(), buffer.size());
  return (long)buffer.size();
}

// Decodes into the arrays a renderer takes: float positions, UVs and normals per point and 32-bit indices.
// Returns 0, or a negative number when decoding fails or the mesh does not fit the capacities.
int kb_draco_decode(const uint8_t* data, long size, float* positions, float* uvs, float* normals, int vertex_capacity,
                    uint32_t* indices, int triangle_capacity, int* vertex_count, int* triangle_count) {
  draco::DecoderBuffer buffer;
  buffer.Init(reinterpret_cast<const char*>(data), size);
  draco::Decoder decoder;
  auto decoded = decoder.DecodeMeshFromBuffer(&buffer);
  if (!decoded.ok()) return -1;
  std::unique_ptr<draco::Mesh> mesh = std::move(decoded).value();
  const int n = mesh->num_points(), t = mesh->num_faces();
  if (n > vertex_capacity || t > triangle_capacity) return -2;
  const struct { draco::GeometryAttribute::Type type; int components; float* values; } attributes[] = {
      {draco::GeometryAttribute::POSITION, 3, positions},
      {draco::GeometryAttribute::TEX_COORD, 2, uvs},
      {draco::GeometryAttribute::NORMAL, 3, normals}};
  for (const auto& a : attributes) {
    const draco::PointAttribute* attribute = mesh->GetNamedAttribute(a.type);
    if (attribute == nullptr) return -3;
    for (int i = 0; i < n; i++)
      if (!attribute->ConvertValue<float>(attribute->mapped_index(draco::PointIndex(i)), a.components, a.values + i * a.components)) return -4;
  }
  for (int f = 0; f < t; f++) {
    const auto& face = mesh->face(draco::FaceIndex(f));
    for (int c = 0; c < 3; c++) indices[f * 3 + c] = face[c].value();
  }
  *vertex_count = n;
  *triangle_count = t;
  return 0;
}

}
