/*
 * Turns a world's active objects into GPU draws once per Draw call. Draw collects the objects,
 * picks the camera and chooses between the screen and the post processor; DrawScene then paints
 * the sky, has the draw list sort the meshes into batches, uploads their instances and issues the
 * draws. UploadInstances and DrawScene must walk the batches in the same order, because a batch
 * finds its instances only by a running index. The lists, arrays and buffers are fields reused
 * from frame to frame, so one renderer draws one scene at a time.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Draws a world through its main camera: the sky, the solid meshes (one instanced call per kind of
/// thing in view and shape part, from the frame's <see cref="DrawList"/>), blob shadows, see-through
/// meshes far to near, then particles. With an image effect on (or a render scale below 1, or a depth
/// texture asked for) the scene goes through the post processor on its way to the screen. All the
/// frame's instances go to the GPU in one buffer; uniforms are set once a frame, and per batch only
/// what the batch's kind changes.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Bytes from one instance to the next in the GPU buffer; it follows the struct's memory
    /// layout, which must match the columns that DrawBatch binds.
    /// </summary>
    private static readonly int InstanceStride = sizeof(DrawInstance);

    private readonly Shader _shader;
    private readonly Dictionary<PrimitiveShape, (Mesh Mesh, Matrix4x4 Offset)[]> _shapes = [];
    private readonly Dictionary<PrimitiveShape, (Mesh Mesh, Matrix4x4 Offset)[]> _coarseShapes = [];
    /// <summary>
    /// Holds the active objects of the frame, not just those in view: the draw list does the view
    /// test later, and CollectEffects reads this list without one.
    /// </summary>
    private readonly List<SceneObject> _visible = [];
    /// <summary>
    /// Stack of objects still to visit in CollectActive, kept as a field so that its storage is
    /// reused.
    /// </summary>
    private readonly List<SceneObject> _walk = [];
    private readonly List<ParticleEmitter> _emitters = [];
    private readonly List<BlobShadow> _shadows = [];
    private readonly DrawList _list = new();
    /// <summary>
    /// The frame's lights, indexed as in the draw list's Lights; a set bit in a batch's light mask
    /// is an index into these five arrays.
    /// </summary>
    private readonly Vector3[] _lightPositions = new Vector3[LitShaderSource.MaxLights];
    private readonly Vector3[] _lightColors = new Vector3[LitShaderSource.MaxLights];
    private readonly float[] _lightRanges = new float[LitShaderSource.MaxLights];
    private readonly Vector3[] _spotDirections = new Vector3[LitShaderSource.MaxLights];
    private readonly Vector2[] _spotCosines = new Vector2[LitShaderSource.MaxLights];
    /// <summary>
    /// The lights of one batch, packed from index 0 by DrawBatch and overwritten by the next batch.
    /// </summary>
    private readonly Vector3[] _batchPositions = new Vector3[LitShaderSource.MaxLights];
    private readonly Vector3[] _batchColors = new Vector3[LitShaderSource.MaxLights];
    private readonly float[] _batchRanges = new float[LitShaderSource.MaxLights];
    private readonly Vector3[] _batchSpotDirections = new Vector3[LitShaderSource.MaxLights];
    private readonly Vector2[] _batchSpotCosines = new Vector2[LitShaderSource.MaxLights];
    private readonly TextureCache _textures = new();
    private readonly EffectRenderer _effects = new();
    private readonly PostProcessor _post = new();
    private readonly Texture _black = Texture.Solid(Color.Black, "Black");
    private readonly Locations _loc;
    private DrawInstance[] _staging = new DrawInstance[1024];
    private uint _instanceBuffer;
    /// <summary>
    /// Counted in instances, not bytes; 0 until the first upload that has something to draw.
    /// </summary>
    private int _instanceCapacity;
    private IReadOnlyList<LightmapData> _lightmaps = [];
    /// <summary>
    /// The cull mode last set on the GPU, or null when it is not known and the next SetCull must
    /// set it.
    /// </summary>
    private FaceCull? _cull;

    /// <summary>
    /// Needs an open window, since the shader and the meshes are created on the GPU here.
    /// </summary>
    public SceneRenderer()
    {
        _shader = LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        _loc = new Locations(_shader);
        // Each sampler is tied to its texture slot once: uniform values stay with the shader
        // program, so DrawBatch only has to bind textures to slots 0 and 1. The program must be
        // enabled while they are set.
        var unit0 = 0;
        var unit1 = 1;
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniform(_loc.Texture0, &unit0, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_loc.Texture1, &unit1, (int)ShaderUniformDataType.Int, 1);
        Rlgl.DisableShader();
        BuildShapes();
    }

    /// <summary>Mesh renderers drawn in the last frame.</summary>
    public int ShapesDrawn { get; private set; }

    /// <summary>Draw calls of the scene's meshes in the last frame: one per batch and shape part, one per see-through part.</summary>
    public int MeshDraws { get; private set; }

    /// <summary>Triangles sent to the GPU in the last frame by the meshes.</summary>
    public long Triangles { get; private set; }

    /// <summary>Mesh renderers left out of the last frame: outside the view or past the draw distance.</summary>
    public int Culled { get; private set; }

    /// <summary>
    /// Returns the first enabled camera marked as main, or else the first enabled camera in list
    /// order, or null when there is none. With the list from CollectActive, that order is parents
    /// first.
    /// </summary>
    public static Camera? FindMainCamera(List<SceneObject> active)
    {
        Camera? fallback = null;
        foreach (var o in active)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Camera { IsActiveAndEnabled: true } camera)
                {
                    if (camera.IsMain)
                    {
                        return camera;
                    }

                    fallback ??= camera;
                }
            }
        }

        return fallback;
    }

    /// <summary>Fills the list with every object active in the scene, parents first, without allocating once warm.</summary>
    public void CollectActive(World world, List<SceneObject> into)
    {
        into.Clear();
        _walk.Clear();
        var roots = world.Roots;
        // Pushed last to first, so that the stack gives them back in their own order. With roots A
        // and B, and C a child of A, the result is A, C, B.
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            _walk.Add(roots[i]);
        }

        while (_walk.Count > 0)
        {
            var o = _walk[^1];
            _walk.RemoveAt(_walk.Count - 1);
            // Skipping the object before its children are pushed drops the whole subtree, which is
            // why only the object's own flag needs testing.
            if (!o.ActiveSelf || o.IsDestroyed)
            {
                continue;
            }

            into.Add(o);
            var children = o.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                _walk.Add(children[i]);
            }
        }
    }

    /// <summary>Draws the scene over the whole screen. Returns false when the scene has no camera.</summary>
    public bool Draw(World world, int screenWidth, int screenHeight)
    {
        ShapesDrawn = 0;
        MeshDraws = 0;
        Triangles = 0;
        Culled = 0;
        CollectActive(world, _visible);
        var camera = FindMainCamera(_visible);
        if (camera is null)
        {
            ClearBackground(Raylib_cs.Color.Black);
            // The texture cache's frame is ended on this early way out too, as it is after a drawn
            // scene.
            _textures.EndFrame();
            return false;
        }

        var quality = world.Quality.Current;
        var plan = ImageEffectPlan.For(camera, quality);
        // The lower of the player's and the quality level's scale wins: 1 and 0.5 draw a 1920x1080
        // screen at 960x540.
        var scale = Math.Min(world.Display.RenderScale, quality.RenderScale);
        var offscreen = plan.Any || scale < 0.999f || camera.RendersDepthTexture;
        var width = screenWidth;
        var height = screenHeight;
        if (offscreen && _post.Begin((int)(screenWidth * scale), (int)(screenHeight * scale)))
        {
            width = _post.Width;
            height = _post.Height;
        }
        else
        {
            // The post processor could not begin, so the scene is drawn straight to the screen at
            // full size and Finish is not called.
            offscreen = false;
        }

        // A near plane at zero would break the perspective projection, so it stays at 0.001 or
        // more. The far plane stays at least 0.01 beyond the camera's own near value: near 0.3
        // with far 0 gives 0.31.
        var near = Math.Max(0.001f, camera.NearClip);
        var far = Math.Max(camera.NearClip + 0.01f, camera.FarClip);
        DrawScene(world, camera, quality, width, height, near, far);
        if (offscreen)
        {
            _post.Finish(plan, near, far, camera.FieldOfView, screenWidth, screenHeight);
        }

        _textures.EndFrame();
        return true;
    }

    /// <summary>
    /// Must run while the window is still open, as it frees GPU objects. The two shape tables hold
    /// separate meshes, so unloading both frees each mesh once.
    /// </summary>
    public void Dispose()
    {
        foreach (var parts in _shapes.Values)
        {
            foreach (var (mesh, _) in parts)
            {
                UnloadMesh(mesh);
            }
        }

        foreach (var parts in _coarseShapes.Values)
        {
            foreach (var (mesh, _) in parts)
            {
                UnloadMesh(mesh);
            }
        }

        _shapes.Clear();
        _coarseShapes.Clear();
        if (_instanceBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(_instanceBuffer);
        }

        _post.Dispose();
        _textures.Dispose();
        UnloadShader(_shader);
    }

    /// <summary>
    /// The order of steps matters here: the instances must be uploaded before any batch is drawn,
    /// and the frame's uniforms need both the 3D mode's matrices and the enabled shader.
    /// </summary>
    private void DrawScene(World world, Camera camera, QualityLevel quality, int width, int height, float near, float far)
    {
        var settings = world.RenderSettings;
        // Negative strength counts as 0. The shader receives values above 1 as they are, while the
        // sky's blend is capped at 1.
        var strength = Math.Max(0f, world.ShaderGlobals.GetFloat(ShaderGlobals.GlobalStrength));
        var eye = camera.Owner;
        DrawSky(camera, eye, width, height, Math.Min(1f, strength));
        // The height is raised to at least 1, so that a window without height does not divide by
        // zero.
        _list.Build(_visible, camera, width / (float)Math.Max(1, height), quality, settings);
        ShapesDrawn = _list.Drawn;
        Culled = _list.Culled;

        var view = new Camera3D
        {
            Position = RaylibConvert.Point(eye.Position),
            Target = RaylibConvert.Point(eye.Position + eye.Forward),
            Up = RaylibConvert.Point(eye.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        // The sky is still waiting in raylib's own batch; it is sent now, before the projection
        // changes and the meshes are drawn past that batch. The clip planes come before
        // BeginMode3D, which builds its projection from them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(near, far);
        _lightmaps = settings.Lightmaps;
        BeginMode3D(view);
        UploadInstances();
        Rlgl.EnableShader(_shader.Id);
        SetFrameUniforms(settings, eye.Position, strength);
        // Sky, effects and other drawing may have changed the cull state since the last frame, so
        // the remembered one is dropped and the first batch sets it afresh.
        _cull = null;
        // Index of the next batch's first instance in the shared buffer. Batches of 3 and 5
        // instances start at 0 and 3, and the first see-through one is at 8.
        var first = 0;
        var batches = _list.Batches;
        for (var i = 0; i < batches.Count; i++)
        {
            DrawBatch(batches[i].Key, first, batches[i].Count);
            first += batches[i].Count;
        }

        if (_list.Transparent.Count > 0)
        {
            // See-through meshes are still hidden by solid ones in front, but write no depth
            // themselves, so they do not block what is drawn after them. Each is drawn alone to
            // keep the list's order.
            Rlgl.DisableDepthMask();
            var transparent = _list.Transparent;
            for (var i = 0; i < transparent.Count; i++)
            {
                DrawBatch(transparent[i].Key, first, 1);
                first++;
            }

            Rlgl.EnableDepthMask();
        }

        FinishMeshes();
        CollectEffects(quality);
        _effects.DrawShadows(_shadows, _textures);
        _effects.DrawParticles(_emitters, view, eye.Position, settings, _textures);
        // Puts back raylib's default, back faces culled, which the mesh pass had changed; 1 is the
        // back face here and 0 the front.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        EndMode3D();
    }

    /// <summary>
    /// Refills both lists from the active objects. Emitters without live particles are left out,
    /// and shadows are left out altogether when the quality level turns them off.
    /// </summary>
    private void CollectEffects(QualityLevel quality)
    {
        _emitters.Clear();
        _shadows.Clear();
        foreach (var o in _visible)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case ParticleEmitter { IsActiveAndEnabled: true, ParticleCount: > 0 } emitter:
                        _emitters.Add(emitter);
                        break;
                    case BlobShadow { IsActiveAndEnabled: true } shadow when quality.BlobShadows:
                        _shadows.Add(shadow);
                        break;
                }
            }
        }
    }

    /// <summary>Copies the frame's instances, solid batches first and then the see-through ones, into the one instance buffer.</summary>
    private void UploadInstances()
    {
        var batches = _list.Batches;
        var transparent = _list.Transparent;
        var total = transparent.Count;
        for (var i = 0; i < batches.Count; i++)
        {
            total += batches[i].Count;
        }

        // The old contents need not be kept, as the array is refilled from the start each frame.
        // Doubling keeps slow growth from allocating every frame: 1500 instances grow 1024 to
        // 2048, while 5000 grow it to 5000 at once.
        if (_staging.Length < total)
        {
            _staging = new DrawInstance[Math.Max(total, _staging.Length * 2)];
        }

        // This order, batches and then see-through instances, is the one DrawScene counts through
        // with `first`.
        var at = 0;
        for (var i = 0; i < batches.Count; i++)
        {
            batches[i].Instances.CopyTo(_staging.AsSpan(at));
            at += batches[i].Count;
        }

        for (var i = 0; i < transparent.Count; i++)
        {
            _staging[at++] = transparent[i].Instance;
        }

        // With nothing to draw, no buffer is created or updated.
        if (total == 0)
        {
            return;
        }

        if (_instanceCapacity < total)
        {
            if (_instanceBuffer != 0)
            {
                Rlgl.UnloadVertexBuffer(_instanceBuffer);
            }

            // The buffer is replaced rather than resized, so its handle can change between frames;
            // DrawBatch binds the current one for every part. It is created empty and filled just
            // below.
            _instanceCapacity = Math.Max(total, _instanceCapacity * 2);
            _instanceBuffer = Rlgl.LoadVertexBuffer(null, _instanceCapacity * InstanceStride, true);
        }

        // Only the first `total` entries are sent; what lies beyond them in the array is left over
        // from earlier frames.
        fixed (DrawInstance* data = _staging)
        {
            Rlgl.UpdateVertexBuffer(_instanceBuffer, data, total * InstanceStride, 0);
        }
    }

    /// <summary>
    /// Draws `count` instances, starting at `first` in the instance buffer, once for each mesh part
    /// of the key's shape. It relies on the shader being enabled and on the frame's light arrays
    /// being filled by SetFrameUniforms.
    /// </summary>
    private void DrawBatch(in DrawKey key, int first, int count)
    {
        SetCull(key.Cull);
        // The flag is set for every batch, because a uniform keeps the value of the batch before;
        // with 0 the texture left in the slot can stay bound.
        var useTexture = key.Texture is null ? 0 : 1;
        Rlgl.SetUniform(_loc.UseTexture, &useTexture, (int)ShaderUniformDataType.Int, 1);
        if (key.Texture is { } main)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(_textures.Get(main).Id);
        }

        var uv = key.UvTransform;
        Rlgl.SetUniform(_loc.UvTransform, &uv, (int)ShaderUniformDataType.Vec4, 1);
        // An index below 0 or past the end of the scene's lightmaps means no lightmap, not an
        // error.
        var lightmap = key.Lightmap >= 0 && key.Lightmap < _lightmaps.Count ? _lightmaps[key.Lightmap] : null;
        var useLightmap = lightmap is null ? 0 : 1;
        Rlgl.SetUniform(_loc.UseLightmap, &useLightmap, (int)ShaderUniformDataType.Int, 1);
        if (lightmap is not null)
        {
            // An entry without a colour map bakes no light, like a black one.
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_textures.Get(lightmap.ColorMap ?? _black).Id);
            var st = key.LightmapScaleOffset;
            Rlgl.SetUniform(_loc.LightmapST, &st, (int)ShaderUniformDataType.Vec4, 1);
            // Slot 0 is made active again, so that later texture binds do not land in the
            // lightmap's slot.
            Rlgl.ActiveTextureSlot(0);
        }

        var lights = 0;
        // Each turn takes the lowest set bit and then clears it. A mask of binary 10110 picks
        // lights 1, 2 and 4 and packs them into places 0, 1 and 2, so the shader can loop over a
        // plain count.
        for (var mask = key.LightMask; mask != 0; mask &= mask - 1)
        {
            var light = BitOperations.TrailingZeroCount(mask);
            _batchPositions[lights] = _lightPositions[light];
            _batchColors[lights] = _lightColors[light];
            _batchRanges[lights] = _lightRanges[light];
            _batchSpotDirections[lights] = _spotDirections[light];
            _batchSpotCosines[lights] = _spotCosines[light];
            lights++;
        }

        Rlgl.SetUniform(_loc.BatchLightCount, &lights, (int)ShaderUniformDataType.Int, 1);
        // With no lights the arrays keep the values of an earlier batch, and the count of 0 just
        // set is what tells the shader so.
        if (lights > 0)
        {
            fixed (Vector3* p = _batchPositions)
            {
                Rlgl.SetUniform(_loc.LightPos, p, (int)ShaderUniformDataType.Vec3, lights);
            }

            fixed (Vector3* p = _batchColors)
            {
                Rlgl.SetUniform(_loc.LightColors, p, (int)ShaderUniformDataType.Vec3, lights);
            }

            fixed (float* p = _batchRanges)
            {
                Rlgl.SetUniform(_loc.LightRange, p, (int)ShaderUniformDataType.Float, lights);
            }

            fixed (Vector3* p = _batchSpotDirections)
            {
                Rlgl.SetUniform(_loc.SpotDir, p, (int)ShaderUniformDataType.Vec3, lights);
            }

            fixed (Vector2* p = _batchSpotCosines)
            {
                Rlgl.SetUniform(_loc.SpotCos, p, (int)ShaderUniformDataType.Vec2, lights);
            }
        }

        // A shape that Fill does not register would throw here. A capsule has three parts and so
        // costs three draw calls for each batch.
        foreach (var (mesh, offset) in (key.Coarse ? _coarseShapes : _shapes)[key.Shape])
        {
            // The offsets are written for row vectors, and the shader takes its matrices for
            // column vectors.
            Rlgl.SetUniformMatrix(_loc.PartOffset, Matrix4x4.Transpose(offset));
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.EnableVertexBuffer(_instanceBuffer);
            // The mesh's vertex array remembers these pointers, and other batches draw the same
            // mesh from another place in the buffer, so they are set again for every draw. A
            // divisor of 1 moves on once per instance, not per vertex.
            for (var column = 0; column < LitShaderSource.InstanceColumns; column++)
            {
                var location = (uint)(LitShaderSource.InstanceLocation + column);
                Rlgl.EnableVertexAttribute(location);
                // Each column is four floats, 16 bytes. For first = 3, column 2 starts at three
                // strides plus 32 bytes.
                Rlgl.SetVertexAttribute(location, 4, Rlgl.FLOAT, false, InstanceStride, (first * InstanceStride) + (column * 16));
                Rlgl.SetVertexAttributeDivisor(location, 1);
            }

            // Indexed meshes are drawn by index count, three per triangle; the others go straight
            // through their vertices.
            if (mesh.Indices != null)
            {
                Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
            }
            else
            {
                Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
            }

            MeshDraws++;
            // Widened before multiplying, so that a large batch cannot overflow an int.
            Triangles += (long)mesh.TriangleCount * count;
        }
    }

    /// <summary>
    /// Unbinds what the direct calls left bound, so that raylib's own batch drawing starts clean.
    /// Slot 1 is cleared before slot 0 to leave slot 0 active, and culling is turned off for the
    /// shadows and particles that follow.
    /// </summary>
    private void FinishMeshes()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        SetCull(FaceCull.None);
    }

    /// <summary>
    /// Clears the target to the opaque background colour, and paints a gradient over the part above
    /// the horizon when the camera has a sky colour. `strength` is expected between 0 and 1.
    /// </summary>
    private static void DrawSky(Camera camera, SceneObject eye, int width, int height, float strength)
    {
        var horizon = RaylibConvert.Color(camera.BackgroundColor with { A = 1f });
        ClearBackground(horizon);
        if (camera.SkyTopColor is not { } top)
        {
            return;
        }

        // The sky blends from the top of the screen down to the horizon line, then stays the horizon colour.
        var pitch = MathF.Asin(Math.Clamp(eye.Forward.Y, -1f, 1f));
        // Keeping the angle between 1 and 179 degrees keeps the tangent below finite and above
        // zero.
        var halfFov = Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f;
        // Measured in pixels from the top. At a height of 1080 and a 60-degree view, a level gaze
        // gives 540, and looking 15 degrees up gives about 790, as the horizon sinks on the
        // screen.
        var horizonY = (height / 2f) * (1f + (MathF.Tan(pitch) / MathF.Tan(halfFov)));
        var skyHeight = (int)Math.Clamp(horizonY, 0f, height);
        // Looking down by more than half the view angle puts the horizon above the screen, and the
        // plain background is all that shows.
        if (skyHeight > 0)
        {
            // A dimmed world dims its sky with it, down to the background colour.
            var dimmed = Color.Lerp(camera.BackgroundColor, top, strength) with { A = 1f };
            DrawRectangleGradientV(0, 0, width, skyHeight, RaylibConvert.Color(dimmed), horizon);
        }
    }


    /// <summary>
    /// Fills the light arrays that DrawBatch picks from and sets the uniforms shared by all
    /// batches. Must run between BeginMode3D and the first batch, with the shader enabled.
    /// </summary>
    private void SetFrameUniforms(RenderSettings settings, Vector3 eye, float strength)
    {
        var lights = _list.Lights;
        // Lights past the shader's limit are dropped, which also keeps the writes inside the
        // arrays.
        var count = Math.Min(lights.Count, LitShaderSource.MaxLights);
        for (var i = 0; i < count; i++)
        {
            var light = lights[i];
            _lightPositions[i] = RaylibConvert.Point(light.Owner.Position);
            _lightColors[i] = RaylibConvert.Rgb(light.Color) * light.Intensity;
            _lightRanges[i] = light.Range;
            _spotDirections[i] = RaylibConvert.Point(light.Owner.Forward);
            if (light.Type == LightType.Spot)
            {
                // Cosines of the cone's edge and of 80 percent of its half angle. A 60-degree spot
                // gives cos 30 = 0.866 and cos 24 = 0.914; the edge has the smaller value.
                var half = Math.Clamp(light.SpotAngle, 1f, 179f) * MathUtil.Deg2Rad / 2f;
                _spotCosines[i] = new Vector2(MathF.Cos(half), MathF.Cos(half * 0.8f));
            }
            else
            {
                // Both values lie below -1, the least a cosine can be, so every direction counts
                // as inside the cone, and the first stays the smaller as for a spot.
                _spotCosines[i] = new Vector2(-2f, -1.5f);
            }
        }

        var sun = _list.Sun;
        // Read from raylib's matrix state, which holds the camera's view and projection only after
        // BeginMode3D.
        var viewProj = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(_loc.ViewProj, viewProj);
        // Without a sun the direction is still a proper vector, and the black colour below makes
        // it add no light.
        var lightDir = sun is null ? -MathUtil.Up : Vector3.Normalize(RaylibConvert.Point(sun.Owner.Forward));
        var lightColor = sun is null ? Vector3.Zero : RaylibConvert.Rgb(sun.Color) * sun.Intensity;
        var ambient = RaylibConvert.Rgb(settings.AmbientColor) * Math.Max(0f, settings.AmbientIntensity);
        // Uses the ambient colour again, scaled by the reflection intensity instead; a negative
        // intensity counts as 0.
        var sky = RaylibConvert.Rgb(settings.AmbientColor) * Math.Max(0f, settings.ReflectionIntensity);
        SetVec3(_loc.ViewPos, RaylibConvert.Point(eye));
        SetVec3(_loc.LightDir, lightDir);
        SetVec3(_loc.LightColor, lightColor);
        SetVec3(_loc.Ambient, ambient);
        SetVec3(_loc.SkyColor, sky);
        Rlgl.SetUniform(_loc.WorldStrength, &strength, (int)ShaderUniformDataType.Float, 1);
        // The numbers are a contract with the shader: 0 is no fog, 2 and 3 the two exponential
        // modes, and 1 any other mode. Fog that is switched off gives 0 whatever its mode.
        var fogMode = !settings.FogEnabled ? 0 : settings.FogMode switch
        {
            FogMode.Exponential => 2,
            FogMode.ExponentialSquared => 3,
            _ => 1,
        };
        SetVec3(_loc.FogColor, RaylibConvert.Rgb(settings.FogColor));
        Rlgl.SetUniform(_loc.FogMode, &fogMode, (int)ShaderUniformDataType.Int, 1);
        SetVec3(_loc.FogParams, new Vector3(settings.FogStart, settings.FogEnd, Math.Max(0f, settings.FogDensity)));
    }

    /// <summary>
    /// Writes to the shader enabled at the moment, so it has to be called between EnableShader and
    /// DisableShader.
    /// </summary>
    private static void SetVec3(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    /// <summary>
    /// Skips the GPU calls when the mode is already set. This holds only while mesh culling is
    /// changed through here, so code that sets it directly must be followed by a reset of `_cull`.
    /// </summary>
    private void SetCull(FaceCull cull)
    {
        if (cull == _cull)
        {
            return;
        }

        if (cull == FaceCull.None)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            // The engine's space is mirrored on the way to the screen, which turns a solid's outside
            // faces clockwise: its back faces are the ones the backend calls front, unless the
            // object's own scale mirrors it back.
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(cull == FaceCull.Back ? 0 : 1);
        }

        _cull = cull;
    }

    /// <summary>
    /// Builds the fine and the coarse version of every shape; a key's Coarse flag chooses between
    /// them in DrawBatch.
    /// </summary>
    private void BuildShapes()
    {
        Fill(_shapes, 20, 14, 8);
        // Far round shapes take fewer facets; a box and a plane have none to spare and share the fine meshes.
        Fill(_coarseShapes, 10, 7, 4);
    }

    /// <summary>
    /// Each call generates its own meshes, box and plane included, so the two tables own theirs
    /// separately. Both must hold the same shapes, since DrawBatch looks up either one without a
    /// check.
    /// </summary>
    private static void Fill(Dictionary<PrimitiveShape, (Mesh Mesh, Matrix4x4 Offset)[]> into, int slices, int sphereRings, int capRings)
    {
        // Each shape fills a unit box around its object's origin; the capsule is a unit-wide pill two units high.
        var down = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        into[PrimitiveShape.Box] = [(GenMeshCube(1f, 1f, 1f), Matrix4x4.Identity)];
        into[PrimitiveShape.Sphere] = [(GenMeshSphere(0.5f, sphereRings, slices), Matrix4x4.Identity)];
        // The generated cylinder and cone stand on the origin, so they are moved down by half
        // their height to be centred on it.
        into[PrimitiveShape.Cylinder] = [(GenMeshCylinder(0.5f, 1f, slices), down)];
        into[PrimitiveShape.Cone] = [(GenMeshCone(0.5f, 1f, slices), down)];
        into[PrimitiveShape.Plane] = [(GenMeshPlane(1f, 1f, 1, 1), Matrix4x4.Identity)];
        // The body spans -0.5 to 0.5 in height, and the caps add 0.5 at each end. The lower cap is
        // first turned upside down and then moved, as row-vector matrices apply from left to
        // right.
        into[PrimitiveShape.Capsule] =
        [
            (GenMeshCylinder(0.5f, 1f, slices), down),
            (GenMeshHemiSphere(0.5f, capRings, slices), Matrix4x4.CreateTranslation(0f, 0.5f, 0f)),
            (GenMeshHemiSphere(0.5f, capRings, slices), Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, -0.5f, 0f)),
        ];
    }

    /// <summary>Where the lit shader keeps each of its uniforms.</summary>
    private sealed class Locations(Shader shader)
    {
        /// <summary>
        /// The names must match the uniforms in the shader source. They are looked up once, when
        /// the renderer is built; a name the shader lacks gives -1, and OpenGL ignores values set
        /// there. For an array, the location is that of its first element.
        /// </summary>
        public int Texture0 { get; } = GetShaderLocation(shader, "texture0");
        public int Texture1 { get; } = GetShaderLocation(shader, "texture1");
        public int ViewProj { get; } = GetShaderLocation(shader, "viewProj");
        public int PartOffset { get; } = GetShaderLocation(shader, "partOffset");
        public int UvTransform { get; } = GetShaderLocation(shader, "uvTransform");
        public int UseTexture { get; } = GetShaderLocation(shader, "useTexture");
        public int UseLightmap { get; } = GetShaderLocation(shader, "useLightmap");
        public int LightmapST { get; } = GetShaderLocation(shader, "lightmapST");
        public int ViewPos { get; } = GetShaderLocation(shader, "viewPos");
        public int LightDir { get; } = GetShaderLocation(shader, "lightDir");
        public int LightColor { get; } = GetShaderLocation(shader, "lightColor");
        public int Ambient { get; } = GetShaderLocation(shader, "ambient");
        public int SkyColor { get; } = GetShaderLocation(shader, "skyColor");
        public int WorldStrength { get; } = GetShaderLocation(shader, "worldStrength");
        public int BatchLightCount { get; } = GetShaderLocation(shader, "batchLightCount");
        public int LightPos { get; } = GetShaderLocation(shader, "lightPos");
        public int LightColors { get; } = GetShaderLocation(shader, "lightColors");
        public int LightRange { get; } = GetShaderLocation(shader, "lightRange");
        public int SpotDir { get; } = GetShaderLocation(shader, "spotDir");
        public int SpotCos { get; } = GetShaderLocation(shader, "spotCos");
        public int FogColor { get; } = GetShaderLocation(shader, "fogColor");
        public int FogMode { get; } = GetShaderLocation(shader, "fogMode");
        public int FogParams { get; } = GetShaderLocation(shader, "fogParams");
    }
}
