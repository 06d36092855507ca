-- Fixed numbers of the fish room: where things sit on the screen, how fast shots fly, which
-- assets the room uses. World units: the fish camera sees 12.8 x 7.2 units around the origin
-- (100 pixels a unit on a 1280 x 720 screen); 0 degrees is up the screen, 90 is right.
local RoomConf = {}

RoomConf.MODULE = "MainGame"
RoomConf.CAMERA_SIZE = 3.6            -- half the view height in world units
RoomConf.CAMERA_Z = -10
RoomConf.PIXELS_PER_UNIT = 100
RoomConf.SERVER_FRAMES_PER_SECOND = 20 -- the game server's 50 ms timeline

-- Depth of each layer (the camera looks toward +z: larger z is farther away).
RoomConf.Z_BACKGROUND = 5
RoomConf.Z_FISH = 0
RoomConf.Z_SHOT = -0.5
RoomConf.Z_NET = -0.6
RoomConf.Z_CANNON = -0.8
RoomConf.Z_COIN = -1

-- The cannon turns about its hub at the bottom centre; shots leave at the muzzle.
RoomConf.CANNON_HUB = { 0, -3.15 }
RoomConf.CANNON_PIVOT = { 0.5, 0.3125 } -- the hub inside the cannon picture (64, 88 of 128 x 128)
RoomConf.MUZZLE = 0.75                   -- hub to muzzle, world units
RoomConf.MAX_AIM = 80                    -- degrees left or right of straight up

RoomConf.SHOT_SPEED = 8        -- world units a second
RoomConf.SHOT_LIFE = 15        -- seconds before a shot that hit nothing is dropped
RoomConf.MAX_SHOTS = 30        -- shots of the player in flight at most
RoomConf.FIRE_REPEAT = 0.2     -- seconds between shots while the button is held

RoomConf.ICE_TIME = 0.4        -- seconds a caught fish stands frozen (its ice materials) before it goes
RoomConf.DEATH_TIME = 0.8      -- seconds a caught fish then spins, shrinks and fades (its alpha materials)
RoomConf.COIN_TIME = 0.7       -- seconds coins fly to the score
RoomConf.MAX_COINS = 8         -- coins shown for one catch at most
RoomConf.NET_TIME = 0.3        -- seconds the net of a hit stays open
RoomConf.HINT_TIME = 8         -- seconds the how-to-play hint stays up

RoomConf.SERVER_RETRY = 2      -- seconds between connection attempts
RoomConf.DEFAULT_SERVER = "127.0.0.1:8766"

RoomConf.ART = {
    background = "MainGame/Art/Background/background",
    cannon = "MainGame/Art/Cannon/cannon",
    bullet = "MainGame/Art/Bullet/bullet",
    net = "MainGame/Art/Net/net",
    coin = "MainGame/Art/Coin/coin",
}
-- The fish pictures share one texture: pixels of border around each, its largest side in pixels.
RoomConf.ATLAS_PADDING = 2
RoomConf.ATLAS_MAX_SIZE = 2048
RoomConf.SOUNDS = {
    shoot = "MainGame/Art/Sound/shoot",
    hit = "MainGame/Art/Sound/hit",
    catch = "MainGame/Art/Sound/catch",
    coin = "MainGame/Art/Sound/coin",
}
RoomConf.SHOT_TEMPLATE = "MainGame/Prefabs/shot"
RoomConf.HUD_TEMPLATE = "MainGame/Prefabs/UIRoomHud"

-- Level data of a room inside the module.
function RoomConf.RoomDir(roomId)
    return RoomConf.MODULE .. "/Config/GameRoom" .. tostring(roomId)
end

return RoomConf
