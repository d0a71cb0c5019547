-- Matches, reward timers, kill records, lucky draws, web payment orders and the kill leaderboard payouts.
CREATE TABLE matches (
    id TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    started_utc BIGINT NOT NULL,
    ended_utc BIGINT NULL
);
CREATE INDEX ix_matches_player ON matches(player_id, ended_utc);

-- One row per player: when the last match started and the last drop was paid (server clock), drops paid today.
CREATE TABLE reward_timers (
    player_id TEXT PRIMARY KEY REFERENCES players(id),
    last_start_utc BIGINT NOT NULL,
    last_drop_utc BIGINT NOT NULL,
    drop_day BIGINT NOT NULL,
    drops_today BIGINT NOT NULL
);

CREATE TABLE kill_records (
    record_id TEXT PRIMARY KEY,
    room TEXT NOT NULL,
    killer_id TEXT NOT NULL REFERENCES players(id),
    victim_id TEXT NULL,
    at_utc BIGINT NOT NULL,
    received_utc BIGINT NOT NULL
);

CREATE TABLE lucky_draws (
    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    bundle_id TEXT NOT NULL,
    draw_table TEXT NOT NULL,
    item_id TEXT NOT NULL,
    request_id TEXT NULL,
    created_utc BIGINT NOT NULL
);
CREATE INDEX ix_lucky_draws_player ON lucky_draws(player_id);

CREATE TABLE payment_orders (
    order_id TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    provider TEXT NOT NULL,
    catalog_version TEXT NOT NULL,
    item_id TEXT NOT NULL,
    amount_minor BIGINT NOT NULL,
    currency TEXT NOT NULL,
    token_hash TEXT NULL,
    status TEXT NOT NULL,
    payment_id TEXT NULL UNIQUE,
    created_utc BIGINT NOT NULL,
    paid_utc BIGINT NULL
);
CREATE INDEX ix_payment_orders_token ON payment_orders(token_hash);

CREATE TABLE kill_reward_periods (
    period BIGINT PRIMARY KEY,
    snapshot_utc BIGINT NOT NULL,
    done_utc BIGINT NULL
);

CREATE TABLE kill_rewards (
    period BIGINT NOT NULL,
    position BIGINT NOT NULL,
    player_id TEXT NOT NULL REFERENCES players(id),
    kills BIGINT NOT NULL,
    gem100 BIGINT NOT NULL,
    paid_utc BIGINT NULL,
    PRIMARY KEY (period, player_id)
);
