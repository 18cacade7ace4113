-- wrk: each request a device's catalog answer, the device one of 100 000 distinct ids.
math.randomseed(os.time())
request = function()
  return wrk.format("GET", string.format("/release/1/production/measure-device-%06d/catalog.hash", math.random(0, 99999)))
end
