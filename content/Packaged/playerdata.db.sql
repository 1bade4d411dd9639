-- The player's save as the game ships it: an empty inventory with the starting items, default settings.
create table inventory (
  item_id text primary key,
  name text not null,
  qty integer not null default 0 check (qty >= 0)
);
create table settings (
  key text primary key,
  value text
);
insert into inventory (item_id, name, qty) values
  ('potion_small', '小药水', 3),
  ('bread', '面包', 5),
  ('torch', '火把', 1);
insert into settings (key, value) values
  ('music_volume', '0.8'),
  ('sound_volume', '1.0'),
  ('language', 'zh'),
  ('launches', '0');
