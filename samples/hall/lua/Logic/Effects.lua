-- The effect stage: particle bursts and flying coins drawn over every screen of the hall. An orthographic camera
-- looks at a stage far from the rest of the world and draws into a picture that a top canvas stretches across the
-- screen, so the effects show above the panels. A tap anywhere plays a small burst where it landed.
Effects = Effects or {}

local LAYER = 10
local STAGE = { x = 8000, y = 0 }
-- Half the screen's height in stage units: the stage is 12.8 x 7.2 units on a 16:9 screen.
local HALF_HEIGHT = 3.6
local PICTURE_WIDTH, PICTURE_HEIGHT = 1280, 720
local FPS_KEY = "ShowFps"
local TAP_COLOURS = { [0] = Color(1, 0.85, 0.3, 1), Color(0.4, 0.9, 1, 1), Color(1, 0.5, 0.8, 1) }

local function add(go, typeName)
    return ReflectionHelper.AddComponent(go, typeName)
end

-- Builds the stage once per run; every screen shares it.
function Effects.Init()
    if Effects.camera ~= nil then
        return
    end
    local stage = SceneObject("EffectStage")
    stage.Layer = LAYER
    stage.Transform.Position = Vector3(STAGE.x, STAGE.y, 0)
    stage:KeepAcrossSceneChanges()
    Effects.stage = stage

    local eye = SceneObject("EffectCamera")
    eye.Transform:SetParent(stage.Transform, false)
    eye.Transform.LocalPosition = Vector3(0, 0, 10)
    local camera = add(eye, "Camera")
    camera.Orthographic = true
    camera.OrthographicSize = HALF_HEIGHT
    camera.CullingMask = 1024 -- layer 10 only
    camera.Depth = 10
    camera.BackgroundColor = Color(0, 0, 0, 0)
    camera.TargetTexture = RenderTexture(PICTURE_WIDTH, PICTURE_HEIGHT)
    Effects.camera = camera

    -- What a tap's ray meets: a plane across the whole stage.
    local plane = SceneObject("TapPlane")
    plane.Layer = LAYER
    plane.Transform:SetParent(stage.Transform, false)
    add(plane, "BoxCollider3D").Size = Vector3(40, 24, 0.1)
    Effects.click = add(eye, "ClickEffect")
    Effects.click.mEffectCam = camera

    local overlay = SceneObject("EffectOverlay")
    overlay:KeepAcrossSceneChanges()
    local canvas = add(overlay, "Canvas")
    canvas.SortingOrder = 100
    local picture = SceneObject("Picture")
    picture.Transform:SetParent(overlay.Transform, false)
    add(picture, "UiRect"):Stretch()
    local image = add(picture, "RawImage")
    image.Texture = camera.TargetTexture
    image.RaycastTarget = false
    Effects.overlay = overlay

    local fps = SceneObject("Fps")
    fps.Transform:SetParent(overlay.Transform, false)
    local rect = add(fps, "UiRect")
    -- The bottom right corner is free on every screen of the sample.
    rect.AnchorMin = Vector2(1, 0)
    rect.AnchorMax = Vector2(1, 0)
    rect.Pivot = Vector2(1, 0)
    rect.SizeDelta = Vector2(160, 28)
    rect.AnchoredPosition = Vector2(-12, 2)
    local label = add(fps, "TextLabel")
    label.FontSize = 20
    label.Color = Color(0.5, 1, 0.5, 1)
    label.RaycastTarget = false
    Effects.fpsLabel = label
    if LuaHelper.GetFPS() == nil then
        local meter = SceneObject("FrameRateMeter")
        meter:KeepAcrossSceneChanges()
        add(meter, "ShowFPS")
    end
    Effects.meter = LuaHelper.GetFPS()
    Effects.ShowFps(Effects.FpsStored())
end

-- A stage point for a point of the design screen (1280 x 720, origin bottom left).
function Effects.StagePoint(x, y)
    local scale = 2 * HALF_HEIGHT / PICTURE_HEIGHT
    return STAGE.x + (x - PICTURE_WIDTH / 2) * scale, STAGE.y + (y - PICTURE_HEIGHT / 2) * scale
end

-- A one-shot burst of particles at a stage point; its controller calls `onDone` once and removes it.
function Effects.Burst(x, y, look, onDone)
    local go = SceneObject(look.name or "Burst")
    go.Layer = LAYER
    go.Transform.Position = Vector3(x, y, 0)
    local system = add(go, "ParticleSystem")
    system.Looping = false
    system.Duration = 0.1
    system.EmissionRate = 0
    system.ConeAngle = 180
    system.StartSpeed = look.speed * 0.4
    system.StartSpeedMax = look.speed
    system.StartLifetime = look.lifetime * 0.6
    system.StartLifetimeMax = look.lifetime
    system.StartSize = look.size
    system.StartColor = look.colour
    system.EndColor = Color(look.colour.R, look.colour.G * 0.5, look.colour.B * 0.3, 0)
    system.Gravity = Vector3(0, look.gravity or -3, 0)
    add(go, "ParticleSystemRenderer")
    local controller = add(go, "ParticleSystemController")
    controller.Duration = look.lifetime
    system:Emit(look.count)
    controller:Play(onDone)
    return go
end

-- The table the stage's ClickEffect calls (it takes the place of the component's own name among the globals).
ClickEffect = {}

-- Called by the stage's ClickEffect with the point a tap met and the effect index (0, 1, 2 in turn).
function ClickEffect.PlayEffect(x, y, z, index)
    Effects.Burst(x, y, { name = "TapBurst", count = 18, speed = 2.2, lifetime = 0.45, size = 0.22, colour = TAP_COLOURS[index] })
end

function Effects.FpsStored()
    return LuaHelper.GetSettings():GetInt(FPS_KEY, 0) == 1
end

-- Shows or hides the frame rate and keeps the choice for the next start.
function Effects.SetFps(on)
    local settings = LuaHelper.GetSettings()
    settings:SetInt(FPS_KEY, on and 1 or 0)
    settings:Save()
    Effects.ShowFps(on)
end

function Effects.ShowFps(on)
    Effects.meter.show = on
    Effects.fpsLabel.SceneObject:SetActive(on)
    if on and not Effects.fpsRunning then
        Effects.fpsRunning = true
        Looper.StartRoutine(function()
            while Effects.meter.show do
                Effects.fpsLabel.Text = string.format("FPS %.0f", Effects.meter.f_Fps)
                Looper.WaitSeconds(Effects.meter.f_UpdateInterval)
            end
            Effects.fpsRunning = false
        end)
    end
end

return Effects
